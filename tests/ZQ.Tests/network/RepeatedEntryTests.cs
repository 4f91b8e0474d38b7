/*
 * Plays account creation through NetworkGame against a test server that records requests and
 * counts accounts. One test loses an answer and expects the repeat to create nothing new; the
 * other sends two separate entries and expects two accounts.
 */
using GameServer;
using ZQ.Network;

namespace ZQ.Tests.network;

/// <summary>An account creation whose answer is lost on the wire: the client's retry (the same bytes) gets the account the first attempt made.</summary>
public sealed class RepeatedEntryTests
{
    [Fact]
    public async Task A_retried_entry_whose_first_answer_was_dropped_makes_one_account_that_logs_in()
    {
        using var game = await NetworkGame.WithServer(timeoutSeconds: 5, retryCount: 2);
        Assert.Null(game.PlayToEnd(new GateOpen()));
        // The gate is opened before the fault is set, so the one dropped answer falls on the
        // entry.
        game.Server!.SetFault(new ServerFault(FaultKind.DropAnswer, Times: 1));

        Assert.Null(game.PlayToEnd(new UserEntry()));

        var entries = game.Server.Requests.Where(r => r.Api == "user/entry").ToList();
        Assert.Equal(2, entries.Count);
        Assert.Single(entries.Select(r => r.Json).Distinct());
        Assert.Equal(1, game.Server.AccountCount);
        Assert.Null(game.PlayToEnd(new GateOpen()));
        Assert.Null(game.PlayToEnd(new UserLogin()));
        Assert.Equal(GameServerHost.Success, game.Server.Requests[^1].Result);
    }

    [Fact]
    public async Task A_second_entry_of_the_device_with_a_new_request_is_a_new_account()
    {
        using var game = await NetworkGame.WithServer();
        Assert.Null(game.PlayToEnd(new UserEntry()));
        // Taken out now, because the second entry replaces the id in the save data.
        var first = NetworkManager.SaveData!.UserId;
        Assert.Null(game.PlayToEnd(new UserEntry()));
        Assert.NotEqual(first, NetworkManager.SaveData.UserId);
        Assert.Equal(2, game.Server!.AccountCount);
    }
}
