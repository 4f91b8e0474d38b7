/*
 * Checks that a launch creates a persistent network manager that works offline, and that the
 * gate's answer fills the server settings of GameModel. The first test boots twice to compare the
 * stored device identifier, while the second only parses JSON and needs no game.
 */
using Engine.Diagnostics;
using ZQ.Network;

namespace Kesto.Tests;

public sealed class NetworkStartTests
{
    [Fact]
    public void Every_launch_starts_the_network_manager_offline_keeping_one_device_identifier_without_an_error()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        var manager = NetworkManager.Instance!;
        Assert.True(manager.SceneObject.IsPersistent);
        Assert.True(manager.IsOffline);
        var uuid = NetworkManager.SaveData!.UUID;
        Assert.Equal(36, uuid.Length);
        var played = false;
        // The second callback does nothing, so if it were called instead of the first, played
        // would stay false and the check would fail.
        new GateOpen().Play(() => played = true, _ => { });
        game.Step();
        Assert.True(played);

        game.Restart();
        game.BootToTitle();
        Assert.Equal(uuid, NetworkManager.SaveData!.UUID);
        Assert.Empty(game.Lines.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_gate_answer_gives_the_game_its_servers_and_content_version()
    {
        var data = Engine.Serialization.PlainJson.Deserialize<GateOpen.ResponseBody>(
            """{"data":{"ep_res":"https://res.example/","ep_webview":"https://web.example/","res_ver":"7"}}""").data!;

        GameModel.SetServerData(data);

        Assert.Equal(("https://res.example/", "https://web.example/", "7"), (GameModel.ResourceServerAddress, GameModel.WebviewServerAddress, GameModel.ResourceVersion));
    }
}
