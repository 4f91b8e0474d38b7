/*
 * Plays real commands through the network manager against an in-process server and compares both
 * ends: callbacks, session and saved account on the client, recorded requests on the server. A
 * typical test starts a game, sets a fault on the server if it needs one, plays a command and
 * steps frames until a callback has run. The command queue and the error handlers are
 * process-wide, so a test holds its game in a using, whose disposal resets them. Two theories need
 * no server and check the retry pause and the level of a result code by themselves.
 */
using System.Reactive.Linq;
using System.Text.Json.Nodes;
using Engine.Diagnostics;
using GameServer;
using ZQ.Network;

namespace ZQ.Tests.network;

/// <summary>The manager against the reference server on loopback: two implementations of the protocol checked against each other.</summary>
public sealed class NetworkManagerServerTests
{
    /// <summary>
    /// Reads the body as the server recorded it, so assertions see what arrived and not what the
    /// client meant to send. The request must have a recorded body, as parsing null throws.
    /// </summary>
    private static JsonNode Sent(ServerRequest request) => JsonNode.Parse(request.Json!)!;

    [Fact]
    public async Task Gate_entry_and_login_store_the_account_send_it_back_and_move_to_the_new_session()
    {
        using var game = await NetworkGame.WithServer(debug: true);
        // Capture starts before the first command, so the search for secrets at the end covers all
        // four exchanges.
        using var log = Log.Capture();
        var server = game.Server!;

        var gate = new GateOpen();
        Assert.Null(game.PlayToEnd(gate));
        // A server given no content server names none.
        Assert.Equal("", gate.ResponseData!.EpRes);
        var gateSession = gate.ResponseData.Sessionid;
        Assert.Equal(gateSession, game.Manager.Activity.SessionId);

        Assert.False(NetworkManager.IsEntry);
        Assert.Null(game.PlayToEnd(new UserEntry()));
        Assert.True(NetworkManager.IsEntry);
        var uid = NetworkManager.SaveData!.UserId;
        var pwd = NetworkManager.SaveData.Password;
        // The comparison goes through Load, so the account must have been stored and not only set
        // on SaveData.
        Assert.Equal((uid, pwd), (NetworkSaveData.Load().UserId, NetworkSaveData.Load().Password));

        var login = new UserLogin();
        Assert.Null(game.PlayToEnd(login));
        Assert.Null(game.PlayToEnd(new GateOpen()));

        var seen = server.Requests;
        Assert.Equal(["gate/open", "user/entry", "user/login", "gate/open"], seen.Select(r => r.Api));
        Assert.All(seen, r => Assert.Equal(GameServerHost.Success, r.Result));
        // Before the first answer there is no session to name; the entry that follows carries the
        // one the gate gave.
        Assert.Null(seen[0].SessionId);
        Assert.Equal(gateSession, seen[1].SessionId);
        Assert.Equal(NetworkManager.SaveData.UUID, Sent(seen[1])["api"]!["uuid"]!.GetValue<string>());
        Assert.Equal(uid, Sent(seen[2])["user"]!["uid"]!.GetValue<string>());
        Assert.Equal(pwd, Sent(seen[2])["user"]!["pwd"]!.GetValue<string>());
        // The login's new session signs and names the request after it.
        Assert.Equal(login.ResponseData!.Sessionid, seen[3].SessionId);
        Assert.NotEqual(gateSession, seen[3].SessionId);
        Assert.False(NetworkManager.IsLoading || NetworkManager.IsConnection);

        // No secret reaches a log: not the keys, not the password, not the session id.
        var everything = string.Join("\n", log.Messages()) + NetworkLog.Output + ZQDebug.BasicLogObject.Output;
        // These three lines prove that the logs hold the requests with masks in them. Without them
        // the search for secrets below would also pass on empty logs.
        Assert.Contains("Request: {\"api\"", NetworkLog.GetLog("user/login"));
        Assert.Contains("\"pwd\":\"" + SecretMask.Mask + "\"", NetworkLog.GetLog("user/login"));
        Assert.Contains("sid: " + SecretMask.Mask, NetworkLog.GetLog("user/entry"));
        foreach (var secret in new[] { NetworkGame.InitialKey, pwd, gateSession, login.ResponseData.SharedKey, gate.ResponseData.SharedKey })
            Assert.DoesNotContain(secret, everything);
    }

    /// <summary>
    /// The faults spoil different stages of reading an answer, and the error type tells which stage
    /// refused it. A hash in upper case counts as wrong, so the hash is compared by exact case.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.WrongHash, ClientErrorType.InvalidResponseHash)]
    [InlineData(FaultKind.MissingHash, ClientErrorType.InvalidResponseHash)]
    [InlineData(FaultKind.UpperCaseHash, ClientErrorType.InvalidResponseHash)]
    [InlineData(FaultKind.CutGzip, ClientErrorType.FailedDecompress)]
    [InlineData(FaultKind.CorruptGzip, ClientErrorType.FailedDecompress)]
    [InlineData(FaultKind.Bomb, ClientErrorType.FailedDecompress)]
    [InlineData(FaultKind.MissingResult, ClientErrorType.InvalidResponseHeader)]
    public async Task A_bad_answer_fails_with_its_type_once_and_stores_nothing(FaultKind fault, ClientErrorType expected)
    {
        using var game = await NetworkGame.WithServer();
        // Given no Times, the fault stays in force, so a retry would meet it too and show up as a
        // second request.
        game.Server!.SetFault(new ServerFault(fault));

        var failure = game.PlayToEnd(new UserEntry());

        Assert.Equal(expected, failure!.ClientErrorType);
        Assert.Equal(ErrorLevel.Critical, failure.ErrorLevel);
        // One request although the default retry count is 2: a critical failure is not sent again.
        Assert.Single(game.Server.Requests);
        // A refused answer must leave nothing behind: no account in memory or in storage, no
        // session, and no command waiting in the queue.
        Assert.False(NetworkManager.IsEntry);
        Assert.False(NetworkSaveData.Load().IsEntry);
        Assert.Null(game.Manager.Activity.SessionId);
        Assert.Empty(NetworkManager.Commands);
    }

    /// <summary>
    /// HTTP header names have no fixed case, so the client has to find its headers under any
    /// spelling.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.LowerCaseHeaders)]
    [InlineData(FaultKind.ContentEncoding)]
    public async Task Lower_case_header_names_and_a_gzip_label_still_succeed(FaultKind fault)
    {
        using var game = await NetworkGame.WithServer();
        game.Server!.SetFault(new ServerFault(fault));

        Assert.Null(game.PlayToEnd(new GateOpen()));
        Assert.NotNull(game.Manager.Activity.SessionId);
    }

    [Fact]
    public async Task A_transient_code_is_sent_again_exactly_the_retry_count_and_then_reaches_the_error_callback()
    {
        using var game = await NetworkGame.WithServer(retryCount: 3);
        game.Server!.SetFault(new ServerFault(FaultKind.ResultCode, 10001));
        var routed = 0;
        // The handler has to call next, which passes the failure on to the command's own callback.
        // Without that call PlayToEnd would wait out its 20 seconds.
        NetworkErrorHandler.WarningHandler += (_, _, next, _) =>
        {
            routed++;
            next();
        };

        var failure = game.PlayToEnd(new GateOpen());

        Assert.Equal((10001, ErrorLevel.Warning, "result 10001"), (failure!.ErrorId, failure.ErrorLevel, failure.Message));
        // One first send and three retries make four requests. The bodies are all equal, action
        // time included, so a retry repeats the request instead of building a new one. The handler
        // ran once, so the retries before the last were not routed.
        Assert.Equal(4, game.Server.Requests.Count);
        Assert.Single(game.Server.Requests.Select(r => r.Json).Distinct());
        Assert.Equal(1, routed);
    }

    [Fact]
    public async Task Retries_wait_a_growing_pause_in_real_time_even_with_the_game_clock_stopped()
    {
        using var game = await NetworkGame.WithServer(retryCount: 2, retryPauseSeconds: 0.3f);
        game.Server!.SetFault(new ServerFault(FaultKind.ResultCode, 10001));
        // With the game clock at a standstill, a pause counted in game time would never end and
        // the wait for the command would fail after 20 seconds.
        game.Host.Engine.Time.TimeScale = 0f;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var failure = game.PlayToEnd(new GateOpen());

        Assert.Equal(10001, failure!.ErrorId);
        Assert.Equal(3, game.Server.Requests.Count);
        // At least half of 0.3 s, then half of 0.6 s.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.45, $"the retries came after {watch.Elapsed.TotalSeconds:0.000} s");
    }

    /// <summary>
    /// With a base of 0.5 s and the middle unit 0.5, retry 1 waits 0.5 s, retry 2 waits 1 s and
    /// retry 3 waits 2 s. Unit 0 halves the pause and unit 1 adds half to it, hence 0.25 and 0.75
    /// for retry 1. Retry 40 shows the cap: doubling alone would go far beyond 30 s.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, 0.25)]
    [InlineData(1, 1.0, 0.75)]
    [InlineData(2, 0.5, 1.0)]
    [InlineData(3, 0.5, 2.0)]
    [InlineData(40, 0.5, 30.0)]
    public void The_retry_pause_doubles_from_its_base_with_a_spread_of_half_either_way(int retry, double unit, double expected)
    {
        Assert.Equal(expected, NetworkManager.RetryPause(retry, 0.5f, unit), 6);
        // A base of zero means no pause for any of these retries, which is how the other tests
        // retry without waiting.
        Assert.Equal(0, NetworkManager.RetryPause(retry, 0f, unit));
    }

    // The top and bottom of the 32-bit range, the edges of the level-less band, and codes that are no 32-bit number.
    [Theory]
    [InlineData("2147483647", 214748, ClientErrorType.None, 1)]
    [InlineData("-2147483648", -214748, ClientErrorType.None, 1)]
    [InlineData("9999", (int)ErrorLevel.Critical, ClientErrorType.Unknown, 1)]
    [InlineData("-9999", (int)ErrorLevel.Critical, ClientErrorType.Unknown, 1)]
    [InlineData("10000", (int)ErrorLevel.Warning, ClientErrorType.None, 3)]
    [InlineData("99999", (int)ErrorLevel.AccountNotFound, ClientErrorType.None, 1)]
    [InlineData("2147483648", (int)ErrorLevel.Critical, ClientErrorType.InvalidResponseHeader, 1)]
    public void A_result_code_maps_to_its_level_by_the_ten_thousands_at_any_size(string header, int level, ClientErrorType type, int sends)
    {
        // The level is the code divided by 10000 with the fraction dropped: 2147483647 gives
        // 214748 and 99999 gives 9. The codes 9999 and -9999 would give 0 and become Critical with
        // type Unknown instead. 2147483648 is one more than an int holds, so parsing fails and the
        // header itself counts as invalid.
        var e = int.TryParse(header, out var code) ? new NetworkException(code) : new NetworkException(ClientErrorType.InvalidResponseHeader);
        Assert.Equal(((ErrorLevel)level, type), (e.ErrorLevel, e.ClientErrorType));
        // Only a warning is sent again: a level without a name (10 and up) is routed like one but never retried.
        var retried = e.ErrorLevel == ErrorLevel.Warning;
        // Nothing is sent here; a number of sends above one only marks the row whose level has to
        // be Warning.
        Assert.Equal(sends > 1, retried);
    }

    [Fact]
    public async Task A_send_that_fails_at_once_is_routed_once_and_never_times_out_later()
    {
        using var game = await NetworkGame.WithServer(timeoutSeconds: 0.3f);
        // A session id with a line break cannot go into a header: the send fails before anything leaves.
        game.Manager.Activity.Update(null, "bad\nsession", 0);
        var seen = new List<ClientErrorType>();
        Action? next = null;
        // The handler keeps next instead of calling it, so the failure stays with the router and
        // the command's own callback has not run yet.
        NetworkErrorHandler.CriticalHandler += (_, e, n, _) =>
        {
            seen.Add(e.ClientErrorType);
            next = n;
        };
        // Recording warnings as well makes a later time-out visible as a second entry, whichever
        // of the two handlers it reaches.
        NetworkErrorHandler.WarningHandler += (_, e, n, _) => seen.Add(e.ClientErrorType);
        NetworkException? failure = null;
        new GateOpen().Play(() => { }, e => failure = e);

        game.StepUntil(() => next != null, "the router");
        // One second of frames is more than three times the 0.3 s limit, so a timer left running
        // after the failed send would have fired by then.
        var end = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < end)
        {
            game.Host.Step();
            Thread.Sleep(5);
        }

        Assert.Equal([ClientErrorType.Unknown], seen);
        Assert.Empty(game.Server!.Requests);
        // Only this call lets the command's error callback run, and it gets the failure that was
        // routed a second ago.
        next!();
        Assert.Equal(ClientErrorType.Unknown, failure?.ClientErrorType);
        Assert.Contains("line break", failure!.Message);
    }

    [Fact]
    public async Task A_server_that_is_down_fails_with_the_transports_reason_in_the_message()
    {
        using var game = await NetworkGame.WithServer(retryCount: 0);
        // The server is gone before the command is played, so the connection itself fails. The
        // game disposes the server again at the end, so DisposeAsync has to bear a second call.
        await game.Server!.DisposeAsync();

        var failure = game.PlayToEnd(new GateOpen());

        Assert.Equal(ClientErrorType.WWW, failure!.ClientErrorType);
        // The word comes from the transport's error, so the client must carry the inner reason
        // into its own message.
        Assert.Contains("refused", failure.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(NetworkGame.InitialKey, failure.Message);
    }

    [Fact]
    public async Task A_fatal_code_goes_to_the_critical_handler_whose_interrupt_abandons_the_queue_and_logs_out()
    {
        using var game = await NetworkGame.WithServer();
        Assert.Null(game.PlayToEnd(new GateOpen()));
        Assert.NotNull(game.Manager.Activity.SessionId);
        game.Server!.SetFault(new ServerFault(FaultKind.ResultCode, 20005));
        // Calling interrupt in place of next drops the failed command and those queued behind it:
        // their streams complete with neither a value nor an error.
        NetworkErrorHandler.CriticalHandler += (_, e, _, interrupt) =>
        {
            Assert.Equal(20005, e.ErrorId);
            interrupt();
        };
        // Both are subscribed before any frame is stepped, so the second is still waiting when the
        // first fails.
        var ends = new List<string>();
        using var first = new UserEntry().OnRequestAsObservable().Subscribe(_ => ends.Add("first value"), _ => ends.Add("first error"), () => ends.Add("first completed"));
        using var second = new GateOpen().OnRequestAsObservable().Subscribe(_ => ends.Add("second value"), _ => ends.Add("second error"), () => ends.Add("second completed"));
        game.StepUntil(() => ends.Count == 2, "the abandoned queue");

        Assert.Equal(["first completed", "second completed"], ends);
        // Only one request met the fatal code, so the second command never left the queue. The
        // session is gone and the key is the initial one again, as before the gate was opened.
        Assert.Single(game.Server.Requests, r => r.Result == 20005);
        Assert.Empty(NetworkManager.Commands);
        Assert.Null(game.Manager.Activity.SessionId);
        Assert.Equal(NetworkGame.InitialKey, game.Manager.Activity.SharedKey);
        Assert.False(NetworkManager.IsConnection);
    }

    [Fact]
    public async Task A_shared_key_reset_code_decodes_with_the_initial_key_and_later_requests_carry_no_sid()
    {
        using var game = await NetworkGame.WithServer();
        Assert.Null(game.PlayToEnd(new GateOpen()));
        // Times: 1 spoils just the next answer, so the gate/open after it can succeed.
        game.Server!.SetFault(new ServerFault(FaultKind.ResultCode, 80002, Times: 1));

        var failure = game.PlayToEnd(new GateOpen());

        // No client error type means that the answer got through the client's own checks: the
        // failure is the server's code, not a hash or cipher error.
        Assert.Equal((ErrorLevel.BreakSharedKey, ClientErrorType.None, "result 80002"), (failure!.ErrorLevel, failure.ClientErrorType, failure.Message));
        Assert.Null(game.Manager.Activity.SessionId);
        Assert.Null(game.PlayToEnd(new GateOpen()));
        Assert.Null(game.Server.Requests[^1].SessionId);
    }

    [Fact]
    public async Task A_server_that_never_answers_is_tried_retry_count_plus_one_times_then_times_out()
    {
        using var game = await NetworkGame.WithServer(timeoutSeconds: 0.3f, retryCount: 2);
        game.Server!.SetFault(new ServerFault(FaultKind.NoAnswer));

        var failure = game.PlayToEnd(new GateOpen());

        Assert.Equal(ClientErrorType.Timeout, failure!.ClientErrorType);
        // One first try and two retries, each given up after 0.3 s, so the whole test stays well
        // inside PlayToEnd's 20 seconds.
        Assert.Equal(3, game.Server.Requests.Count);
    }

    [Fact]
    public async Task An_answer_that_comes_after_its_time_out_is_ignored_and_never_given_to_the_next_command()
    {
        using var game = await NetworkGame.WithServer(timeoutSeconds: 0.3f, retryCount: 0);
        // The fault holds back only the first answer, for longer than the 0.3 s limit. The command
        // after it is answered normally.
        game.Server!.SetFault(new ServerFault(FaultKind.Slow, 900, Times: 1));
        var late = new GateOpen();
        var calls = 0;
        NetworkException? failure = null;
        late.Play(() => calls++, e =>
        {
            calls++;
            failure = e;
        });
        game.StepUntil(() => calls > 0, "the time-out");

        var next = new UserEntry();
        Assert.Null(game.PlayToEnd(next));
        // Gives the late answer time to arrive, then steps a few frames so that the manager would
        // handle it if it were still listening.
        Thread.Sleep(900);
        game.Host.Step(5);

        // The count is still one, from the time-out: the late answer called nothing and left no
        // response on its command.
        Assert.Equal((1, ClientErrorType.Timeout), (calls, failure!.ClientErrorType));
        Assert.NotNull(next.ResponseData!.Uid);
        Assert.Null(late.ResponseBase);
    }

    [Fact]
    public async Task An_answer_over_the_size_limit_fails_as_a_transport_failure()
    {
        using var game = await NetworkGame.WithServer(retryCount: 0, maxResponseBytes: 1024 * 1024);
        game.Server!.SetFault(new ServerFault(FaultKind.Oversized));

        // An answer over the limit, here 1 MiB, gets the same error type as a refused connection.
        Assert.Equal(ClientErrorType.WWW, game.PlayToEnd(new GateOpen())!.ClientErrorType);
    }

    [Fact]
    public async Task Two_commands_played_together_are_sent_in_order_one_at_a_time()
    {
        using var game = await NetworkGame.WithServer();
        var order = new List<string>();
        new GateOpen().Play(() => order.Add("gate"), _ => order.Add("gate failed"));
        new UserEntry().Play(() => order.Add("entry"), _ => order.Add("entry failed"));
        game.Host.Step();
        // After one frame both commands are still counted, so a command stays in the queue while
        // it is being sent and leaves it at its end.
        Assert.Equal(2, NetworkManager.Commands.Count);

        game.StepUntil(() => order.Count == 2, "both commands");

        Assert.Equal(["gate", "entry"], order);
        Assert.Equal(["gate/open", "user/entry"], game.Server!.Requests.Select(r => r.Api));
        // A session comes only from the answer to the gate, so the entry carrying one proves that
        // it waited for that answer.
        Assert.NotNull(game.Server.Requests[1].SessionId);
    }

    [Fact]
    public async Task A_callback_that_throws_is_logged_and_the_queue_goes_on()
    {
        using var game = await NetworkGame.WithServer();
        using var log = Log.Capture();
        var reached = false;
        // The exception comes out of the title's own callback, inside a frame step. If the manager
        // let it through, it would end the step and the second command would not be reached.
        new GateOpen().Play(() => throw new InvalidOperationException("title bug"), _ => { });
        new UserEntry().Play(() => reached = true, _ => { });

        game.StepUntil(() => reached, "the second command");

        Assert.True(log.Contains("title bug", LogLevel.Error));
    }

    [Fact]
    public async Task Two_overlapping_stream_subscriptions_each_get_their_own_answer()
    {
        using var game = await NetworkGame.WithServer();
        var entry = new UserEntry();
        var uids = new List<string>();
        var stream = entry.OnRequestAsObservable();
        using var first = stream.Subscribe(c => uids.Add(c.ResponseData!.Uid));
        using var second = stream.Subscribe(c => uids.Add(c.ResponseData!.Uid));

        game.StepUntil(() => uids.Count == 2, "two answers");

        // Two accounts on the server show that each subscription sent its own request, although
        // both share one stream and one command.
        Assert.Equal(2, game.Server!.AccountCount);
        Assert.Equal(2, uids.Distinct().Count());
    }

    [Fact]
    public async Task A_stream_fails_with_the_exception_and_a_disposed_one_completes_at_once()
    {
        using var game = await NetworkGame.WithServer(retryCount: 0);
        game.Server!.SetFault(new ServerFault(FaultKind.WrongHash));
        Exception? failure = null;
        using var failing = new GateOpen().OnRequestAsObservable().Subscribe(_ => { }, e => failure = e);
        game.StepUntil(() => failure != null, "the failure");
        Assert.Equal(ClientErrorType.InvalidResponseHash, Assert.IsType<NetworkException>(failure).ClientErrorType);

        // Null takes the fault away, so the next command would succeed if someone listened.
        game.Server.SetFault(null);
        var completed = false;
        var values = 0;
        var handle = new GateOpen().OnRequestAsObservable().Subscribe(_ => values++, () => completed = true);
        // Disposing before any frame is stepped completes the subscriber at once.
        handle.Dispose();
        Assert.True(completed);
        // Disposal does not take the command out of the queue. It is still sent, as the second
        // request after the failing one, but its answer no longer reaches the subscriber.
        game.StepUntil(() => game.Server.Requests.Count == 2 && NetworkManager.Commands.Count == 0, "the command still sent");
        Assert.Equal(0, values);
    }

    [Fact]
    public async Task A_second_launch_keeps_the_device_identifier_and_the_account_and_reset_forgets_both()
    {
        using var game = await NetworkGame.WithServer();
        var uuid = NetworkManager.SaveData!.UUID;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", uuid);
        Assert.Null(game.PlayToEnd(new UserEntry()));

        // Restart keeps the folders and clears the process-wide state, so what is still known
        // afterwards was read from storage.
        game.Restart();
        Assert.Equal(uuid, NetworkManager.SaveData!.UUID);
        Assert.True(NetworkManager.IsEntry);
        Assert.Null(game.PlayToEnd(new UserLogin()));

        NetworkManager.Reset();
        Assert.NotEqual(uuid, NetworkManager.SaveData!.UUID);
        Assert.False(NetworkManager.IsEntry);
        // The new identifier is stored during the reset, so the next launch does not bring the old
        // one back.
        Assert.Equal(NetworkManager.SaveData.UUID, NetworkSaveData.Load().UUID);
    }

    [Fact]
    public async Task A_reset_while_a_command_is_in_flight_still_ends_that_command()
    {
        using var game = await NetworkGame.WithServer();
        game.Server!.SetFault(new ServerFault(FaultKind.Slow, 300, Times: 1));
        var ended = false;
        // Either outcome sets the flag: the test only rules out a command that is left without an
        // end.
        new UserEntry().Play(() => ended = true, _ => ended = true);
        // The reset has to fall between the send and the delayed answer, so the test waits until
        // the request is out.
        game.StepUntil(() => NetworkManager.IsConnection, "the entry in flight");
        var before = NetworkManager.SaveData!.UUID;

        NetworkManager.Reset();
        game.StepUntil(() => ended, "the entry's answer");

        Assert.NotEqual(before, NetworkManager.SaveData!.UUID);
        Assert.False(NetworkManager.IsConnection);
    }
}
