/*
 * Runs the whole game against an in-process server and judges it by the requests the server
 * logged, the link state, the save record and the warning lines. Each server test starts a server
 * or a refusing port, points an OnlineGame at it, boots, plays games and steps frames until the
 * network work shows its effect. The managers are process-wide, so a restart stands for a second
 * run on the same stored data. Faults are set on the server just before the step that should meet
 * them.
 */
using System.Text.Json.Nodes;
using Engine.Diagnostics;
using GameServer;
using TestServers;
using ZQ.Network;

namespace Kesto.Tests;

/// <summary>The game's online mode against the reference game server on loopback: the account across runs, the best
/// scores that reach the server, and the game playing on when the server is down or silent.</summary>
public sealed class OnlineModeTests
{
    /// <summary>
    /// Parses the body the game sent, so that a test can check single fields of it.
    /// </summary>
    private static JsonNode Sent(ServerRequest request) => JsonNode.Parse(request.Json!)!;

    /// <summary>
    /// With no stored account the game has to call user/entry between the gate and the login. The
    /// restart keeps the stored data, so the second run goes from the gate straight to the login.
    /// </summary>
    [Fact]
    public async Task The_first_run_makes_an_account_and_the_next_run_logs_in_with_it()
    {
        await using var server = await OnlineGame.StartServer();
        using var online = new OnlineGame(OnlineGame.UrlOf(server));

        online.BootAndSettle();
        Assert.Equal(OnlineManager.Link.Online, online.Online.State);
        Assert.Equal(["gate/open", "user/entry", "user/login"], server.Requests.Select(r => r.Api));
        Assert.All(server.Requests, r => Assert.Equal(GameServerHost.Success, r.Result));
        // The gate's answer reaches the asset side through the game model.
        Assert.Equal("", GameModel.ResourceServerAddress);
        Assert.Equal("1", GameModel.ResourceVersion);
        var uid = NetworkManager.SaveData!.UserId;
        Assert.Equal(1, server.AccountCount);
        Assert.True(online.Game.Ui.Title.SceneObject.ActiveSelf);

        // Clearing leaves just the second run's calls in the list, so index 1 below is its login.
        server.ClearRequests();
        online.Game.Restart();
        online.BootAndSettle();
        Assert.Equal(OnlineManager.Link.Online, online.Online.State);
        Assert.Equal(["gate/open", "user/login"], server.Requests.Select(r => r.Api));
        Assert.Equal(uid, Sent(server.Requests[1])["user"]!["uid"]!.GetValue<string>());
        // Still one account: the second run made no new one.
        Assert.Equal(1, server.AccountCount);
        Assert.Empty(online.OnlineWarnings());
        Assert.Empty(online.Game.Lines.Messages(LogLevel.Error));
    }

    /// <summary>
    /// False gives a port that refuses connections and is reported as WWW; true gives a server that
    /// takes the request but never answers and is reported as Timeout. In both cases three things
    /// try the server in turn, the start, the ranking and a new best, and each adds exactly one
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_server_that_is_down_or_silent_leaves_the_game_playing_with_one_line_a_failure(bool silent)
    {
        // One of the two resources is null in each case; disposing a null one is a no-op, so both
        // can be declared unconditionally.
        await using var server = silent ? await OnlineGame.StartServer() : null;
        server?.SetFault(new ServerFault(FaultKind.NoAnswer));
        using var down = silent ? null : new RefusingPort();
        var url = server != null ? OnlineGame.UrlOf(server) : OnlineGame.UrlOf(down!.Port);
        // Only the silent server needs a short time-out; a refusal that a busy machine is slow to report stays a refusal.
        using var online = new OnlineGame(url, timeoutSeconds: silent ? 0.5f : 10f, retryCount: 1);
        // Boots without waiting for the link to settle, because the ranking button has to be there
        // whether or not the gate has failed yet.
        var scene = online.Game.BootToTitle();
        var ranking = online.Game.Ui.Title.SceneObject.GetComponent<RankingUI>()!;
        Assert.True(ranking.openButton!.SceneObject.ActiveSelf);
        online.StepUntil(() => online.Online.State == OnlineManager.Link.Unreachable, "the gate to fail");
        var warnings = online.OnlineWarnings();
        // The game is set to retry once, yet the failed exchange may log just one line, not one
        // for each try.
        Assert.True(warnings.Count == 1, "one line for the failure: " + string.Join(" | ", warnings));
        Assert.Contains("gate/open", warnings[0]);
        Assert.Contains(silent ? "Timeout" : "WWW", warnings[0]);

        // The ranking tries once more, then says it cannot reach the server.
        ranking.Open();
        // No frame has been stepped since the opening, so the loading text must be set by Open
        // itself.
        Assert.Equal(ranking.loadingText, ranking.status!.Content);
        online.StepUntil(() => ranking.status.Content == ranking.unreachableText, "the ranking's failure");
        Assert.Equal(0, ranking.ShownRows);
        Assert.Equal(2, online.OnlineWarnings().Count);
        ranking.Close();

        // A new best tries again; the game goes on to its result while the attempt waits.
        online.PlayGame(4);
        Assert.Equal(GameState.Result, scene.State);
        online.StepUntil(() => online.OnlineWarnings().Count == 3, "the third attempt to fail");
        Assert.Equal(OnlineManager.Link.Unreachable, online.Online.State);
        Assert.Empty(online.Game.Lines.Messages(LogLevel.Error));
        // The best waits in the save record for a server that takes it, and no rank is shown.
        Assert.Equal((4, 4), (GameManager.Instance.UserSaveData.BestScore, GameManager.Instance.UserSaveData.UnsentBestScore));
        // Load reads the stored record afresh, which shows that the unsent best was written out
        // and not just held in memory. Four pancakes leave the player on level 1, the level kept
        // beside the score.
        Assert.Equal((4, 1), (UserSaveData.Load().UnsentBestScore, UserSaveData.Load().UnsentBestLevel));
        Assert.False(online.Game.Ui.Result.SceneObject.GetComponentInChildren<ResultRankUI>()!.IsShown);

        // A game that sets no best sends nothing and logs nothing.
        online.PlayGame(2);
        // Two is below the best of 4, so nothing should be sent; the extra frames give a mistaken
        // attempt time to show up as a fourth warning.
        online.Game.Step(60);
        Assert.Equal(OnlineManager.Link.Unreachable, online.Online.State);
        Assert.Equal(3, online.OnlineWarnings().Count);
    }

    /// <summary>
    /// Follows one best through three stages on one address: a server that is up, no server at all,
    /// and a new server. The unsent score is 0 after the first, 7 through the second, and 0 again
    /// after the third.
    /// </summary>
    [Fact]
    public async Task A_best_set_while_the_server_was_down_is_kept_and_sent_after_the_next_login()
    {
        // The port is picked before a server exists because the game keeps one address for its
        // whole life, and both servers have to be found there.
        var port = LocalMachine.FreePort();
        using var online = new OnlineGame(OnlineGame.UrlOf(port));
        // The block's end disposes the server and frees the port, which makes the next game meet a
        // dead address.
        await using (var first = await OnlineGame.StartServer(port))
        {
            online.BootAndSettle();
            Assert.Equal(OnlineManager.Link.Online, online.Online.State);
            online.PlayGame(3);
            online.StepUntil(() => online.Online.Rank != null, "the first best's rank");
            Assert.Equal(0, GameManager.Instance.UserSaveData.UnsentBestScore);
        }

        // The server is gone: the new best stays in the record, also across a restart.
        online.PlayGame(7);
        online.StepUntil(() => online.Online.State == OnlineManager.Link.Unreachable, "the failed attempt");
        // The rank known so far belonged to the best of 3, so it must not be shown for the new
        // best of 7.
        Assert.Null(online.Online.Rank);
        online.Game.Restart();
        online.Game.BootToTitle();
        online.StepUntil(() => online.Online.State == OnlineManager.Link.Unreachable, "the failed start");
        // Read after a restart, so both numbers came from the stored record: 7 is the best, and 7
        // is still waiting to be sent.
        Assert.Equal((7, 7), (GameManager.Instance.UserSaveData.BestScore, GameManager.Instance.UserSaveData.UnsentBestScore));

        // Back on the same address: the next start logs in and sends the waiting best.
        await using var again = await OnlineGame.StartServer(port);
        online.Game.Restart();
        online.BootAndSettle();
        online.StepUntil(() => GameManager.Instance.UserSaveData.UnsentBestScore == 0, "the waiting best to be taken");
        var seen = again.Requests;
        // The filter on the result passes over a login that was turned down; what matters is the
        // last one that succeeded.
        var login = seen.ToList().FindLastIndex(r => r.Api == "user/login" && r.Result == GameServerHost.Success);
        var submit = seen.ToList().FindIndex(r => r.Api == "score/submit");
        // The range also catches missing calls: without a login the index is -1, below 0, and
        // without a submit the upper end is -2, so no index fits.
        Assert.InRange(login, 0, submit - 1);
        Assert.Equal(7, Sent(seen[submit])["user"]!["best_score"]!.GetValue<int>());
        Assert.Equal(0, UserSaveData.Load().UnsentBestScore);
        online.StepUntil(() => online.Online.Rank != null, "the rank of the best sent");
        Assert.Equal(new RankInfo(1, 1), online.Online.Rank);
    }

    /// <summary>
    /// The session error must lead to a new login and a second submit without the player doing
    /// anything. The fault applies once, so the repeated submit gets a normal answer.
    /// </summary>
    [Fact]
    public async Task A_lost_session_logs_in_again_once_and_the_best_goes_after_it()
    {
        await using var server = await OnlineGame.StartServer();
        using var online = new OnlineGame(OnlineGame.UrlOf(server));
        online.BootAndSettle();
        server.ClearRequests();
        // The next answer says the session is unknown, as after the server's restart or the session's expiry.
        server.SetFault(new ServerFault(FaultKind.ResultCode, GameServerHost.UnknownSession, Times: 1));

        online.PlayGame(6);
        online.StepUntil(() => GameManager.Instance.UserSaveData.UnsentBestScore == 0, "the best to be taken");

        // The first submit meets the fault, the gate and login renew the session, and the second
        // submit carries the best. There is no user/entry, since the account is still known.
        Assert.Equal(["score/submit", "gate/open", "user/login", "score/submit"], server.Requests.Select(r => r.Api));
        Assert.Equal(OnlineManager.Link.Online, online.Online.State);
        // The recovery is not silent, but it costs a single warning.
        Assert.Single(online.OnlineWarnings());
    }

    /// <summary>
    /// The device's best and the server's can differ once the local record is wiped. The lower
    /// score must still be sent and accepted, or it would wait in the record as unsent.
    /// </summary>
    [Fact]
    public async Task A_best_below_the_one_the_server_keeps_is_taken_without_lowering_it()
    {
        await using var server = await OnlineGame.StartServer();
        using var online = new OnlineGame(OnlineGame.UrlOf(server));
        online.BootAndSettle();
        online.PlayGame(9);
        online.StepUntil(() => online.Online.Rank != null, "the first best's rank");

        // The save record is wiped on the device (the debug console can), but the account is the network record's.
        GameManager.Instance.DeleteUserSaveData();
        // The model is initialised again after the deletion, so that the next game counts from the
        // wiped record; 4 is then a new best on this device although the server was sent 9.
        MainGameModel.Instance.Initialize();
        online.PlayGame(4);
        online.StepUntil(() => online.Online.Rank != null, "the second best's rank");

        var submits = server.Requests.Where(r => r.Api == "score/submit").ToList();
        // Both scores were sent in order, so the game does not hold back the 4.
        Assert.Equal([9, 4], submits.Select(r => Sent(r)["user"]!["best_score"]!.GetValue<int>()));
        Assert.Equal(0, GameManager.Instance.UserSaveData.UnsentBestScore);
        Assert.Equal(4, GameManager.Instance.UserSaveData.BestScore);
        Assert.Equal(new RankInfo(1, 1), online.Online.Rank);
    }

    /// <summary>
    /// A refused score differs from a lost session: the link stays up and nothing is resent on its
    /// own. The next new best sends again, and its success clears the unsent mark.
    /// </summary>
    [Fact]
    public async Task A_refused_best_leaves_the_link_up_and_waits_in_the_record_for_the_next_best()
    {
        await using var server = await OnlineGame.StartServer();
        using var online = new OnlineGame(OnlineGame.UrlOf(server));
        online.BootAndSettle();
        // One faulty answer is enough: it hits the submit of 5, and the later submit of 8 is
        // answered normally.
        server.SetFault(new ServerFault(FaultKind.ResultCode, GameServerHost.ScoreRefused, Times: 1));

        online.PlayGame(5);
        online.StepUntil(() => online.OnlineWarnings().Count == 1, "the refusal");
        Assert.Contains("score/submit failed (result 30001", online.OnlineWarnings()[0]);
        Assert.Equal(OnlineManager.Link.Online, online.Online.State);
        // The refused score stays in the stored record, so it is not lost if the game closes here.
        Assert.Equal(5, UserSaveData.Load().UnsentBestScore);
        Assert.Null(online.Online.Rank);

        online.PlayGame(8);
        online.StepUntil(() => online.Online.Rank != null, "the next best's rank");
        Assert.Equal(0, UserSaveData.Load().UnsentBestScore);
        // Two submits follow one login directly, which shows that the refusal caused no new gate
        // or login call.
        Assert.Equal(["gate/open", "user/entry", "user/login", "score/submit", "score/submit"], server.Requests.Select(r => r.Api));
    }

    /// <summary>
    /// With no best waiting to be sent, a later run has no submit whose answer could give the rank,
    /// so it asks the ranking for it after the login.
    /// </summary>
    [Fact]
    public async Task A_later_run_knows_the_rank_of_its_kept_best_before_its_first_game()
    {
        await using var server = await OnlineGame.StartServer();
        using var online = new OnlineGame(OnlineGame.UrlOf(server));
        online.BootAndSettle();
        online.PlayGame(6);
        online.StepUntil(() => online.Online.Rank != null, "the best's rank");

        server.ClearRequests();
        online.Game.Restart();
        online.BootAndSettle();
        online.StepUntil(() => online.Online.Rank != null, "the kept best's rank");
        Assert.Equal(["gate/open", "user/login", "ranking/top"], server.Requests.Select(r => r.Api));
        // One row is enough, as the game wants the player's own rank and not the list.
        Assert.Equal(1, Sent(server.Requests[2])["user"]!["count"]!.GetValue<int>());
        Assert.Matches(@"^Pancake #\d{4}$", online.Online.DisplayName);

        // A game that sets no best shows the rank the run already knows.
        online.PlayGame(2);
        var card = online.Game.Ui.Result.SceneObject.GetComponentInChildren<ResultRankUI>()!;
        online.Game.Step(2);
        Assert.True(card.IsShown);
        Assert.Equal("#1 of 1", card.label!.Content);
        // The count is unchanged from the start of this run: the game of 2, below the best of 6,
        // sent nothing and the card used the known rank.
        Assert.Equal(3, server.Requests.Count);
    }

    /// <summary>
    /// Emptying the setting list leaves the network without a key. The online mode then stays off
    /// from the start, unlike with an unreachable server, where it is on and keeps the ranking
    /// button. No server is needed, because the game should never get as far as a request.
    /// </summary>
    [Fact]
    public void A_network_configuration_without_a_key_for_its_environment_leaves_the_game_offline_with_one_error()
    {
        using var game = new HeadlessGame(
            options: new LaunchOptions { Headless = true, GameServer = OnlineGame.UrlOf(LocalMachine.FreePort()) },
            editContent: root =>
            {
                var path = Path.Combine(root, "Resources", "ZQ.Network.Config.json");
                var json = JsonNode.Parse(File.ReadAllText(path))!;
                json["settingList"] = new JsonArray();
                File.WriteAllText(path, json.ToJsonString());
            });
        game.BootToTitle();

        Assert.False(OnlineManager.Instance.IsOn);
        Assert.True(NetworkManager.Instance!.IsOffline);
        // The button is hidden here, since a ranking could not be fetched at any time in this run.
        Assert.False(game.Ui.Title.SceneObject.GetComponent<RankingUI>()!.openButton!.SceneObject.ActiveSelf);
        var error = Assert.Single(game.Lines.Messages(LogLevel.Error), m => m.StartsWith("Game server:", StringComparison.Ordinal));
        Assert.Contains("no key", error);
    }
}
