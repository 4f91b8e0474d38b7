/*
 * Plays a login from the demo screen against the in-process server; the entry before it stores the
 * account whose password the screen must mask and the request must carry.
 */
using System.Text.Json.Nodes;
using ZQ.Network;
using ZQ.Network.Example;

namespace ZQ.Tests.network;

public sealed class DemoTests
{
    [Fact]
    public async Task The_screen_shows_the_password_masked_and_playing_the_shown_JSON_sends_the_stored_one()
    {
        using var game = await NetworkGame.WithServer();
        Assert.Null(game.PlayToEnd(new UserEntry()));
        var demo = Demo.Show();
        Assert.Equal(["GateOpen", "UserEntry", "UserLogin"], demo.apiTypes.Select(Demo.LabelOf));

        demo.Select(typeof(UserLogin));
        Assert.Contains("\"pwd\":\"" + SecretMask.Mask + "\"", demo.RequestJson);
        Assert.DoesNotContain(NetworkManager.SaveData!.Password, demo.RequestJson);
        demo.Play();
        // The two requests are the entry and the login. The server sees a request before the
        // client handles its answer, so the queue must be empty too.
        game.StepUntil(() => game.Server!.Requests.Count == 2 && NetworkManager.Commands.Count == 0, "the login");

        var login = game.Server!.Requests[^1];
        Assert.Equal(0, login.Result);
        Assert.Equal(NetworkManager.SaveData.Password, (string)JsonNode.Parse(login.Json!)!["user"]!["pwd"]!);
        Assert.Same(demo, Demo.Show());
    }
}
