/*
 * Checks how a failure becomes a level, a type and a number, how NetworkErrorHandler.Analyze hands
 * it to a handler list or goes on by itself, and how NetworkLog groups lines by command. Handler
 * lists and logs are static, so each test runs inside its own NetworkGame, which resets them at
 * start and end.
 */
using ZQ.Network;

namespace ZQ.Tests.network;

public sealed class NetworkErrorTests : IDisposable
{
    private readonly NetworkGame game = new(debug: true);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The rows fit a level of code / 10000 truncated toward zero: 123456 gives 12 and -15000 gives
    /// -1, which end up in the warning list. 512 and -9999 give 0 and are treated as Critical with
    /// type Unknown.
    /// </summary>
    [Theory]
    [InlineData(45012, ErrorLevel.ClientUpdate, ClientErrorType.None, "ClientUpdateHandler")]
    [InlineData(512, ErrorLevel.Critical, ClientErrorType.Unknown, "CriticalHandler")]
    [InlineData(-15000, (ErrorLevel)(-1), ClientErrorType.None, "WarningHandler")]
    [InlineData(123456, (ErrorLevel)12, ClientErrorType.None, "WarningHandler")]
    [InlineData(10001, ErrorLevel.Warning, ClientErrorType.None, "WarningHandler")]
    [InlineData(80001, ErrorLevel.BreakSharedKey, ClientErrorType.None, "BreakSharedKeyHandler")]
    [InlineData(-9999, ErrorLevel.Critical, ClientErrorType.Unknown, "CriticalHandler")]
    public void A_server_code_gives_its_level_and_type_and_is_routed_to_its_list(int code, ErrorLevel level, ClientErrorType type, string list)
    {
        var e = new NetworkException(code);
        Assert.Equal((level, type, code), (e.ErrorLevel, e.ClientErrorType, e.ErrorId));

        var routed = new List<string>();
        // A recorder is attached to all four lists, so a code that reached a second list would
        // show up as well. The events are static, hence the null target.
        foreach (var name in new[] { "WarningHandler", "CriticalHandler", "ClientUpdateHandler", "BreakSharedKeyHandler" })
            typeof(NetworkErrorHandler).GetEvent(name)!.AddEventHandler(null, new ErrorHandlerDelegate((_, _, _, _) => routed.Add(name)));
        var next = 0;
        NetworkErrorHandler.Analyze(new GateOpen(), e, () => next++, () => { });

        Assert.Equal([list], routed);
        // The recorders do not call next, and Analyze leaves that to them once a handler is
        // attached.
        Assert.Equal(0, next);
    }

    [Theory]
    [InlineData(ClientErrorType.Timeout, ErrorLevel.Warning)]
    [InlineData(ClientErrorType.WWW, ErrorLevel.Warning)]
    [InlineData(ClientErrorType.FailedDecrypt, ErrorLevel.Critical)]
    [InlineData(ClientErrorType.InvalidResponseHash, ErrorLevel.Critical)]
    public void A_client_failure_is_a_warning_only_for_time_outs_and_transport_and_carries_its_number(ClientErrorType type, ErrorLevel level)
    {
        var e = new NetworkException(type);
        Assert.Equal((level, (int)type), (e.ErrorLevel, e.ErrorId));
        Assert.Equal("", e.Message);
        e.SetMessage("server says no");
        Assert.Equal("server says no", e.Message);
        // An exception made without arguments has its own values: no level, type Unknown and
        // number -1.
        var none = new NetworkException();
        Assert.Equal((ErrorLevel.None, ClientErrorType.Unknown, -1), (none.ErrorLevel, none.ClientErrorType, none.ErrorId));
    }

    [Fact]
    public void Without_handlers_analyze_goes_on_once_and_with_two_both_run_and_it_does_not()
    {
        var next = 0;
        // With no handler attached Analyze calls next itself; otherwise the failed command would
        // never reach its error callback.
        NetworkErrorHandler.Analyze(new GateOpen(), new NetworkException(ClientErrorType.FailedParse), () => next++, () => { });
        Assert.Equal(1, next);

        var calls = 0;
        ErrorHandlerDelegate handler = (_, _, _, _) => calls++;
        NetworkErrorHandler.CriticalHandler += handler;
        // The same delegate added twice is held twice, so calls becomes 2 while next stays at 1.
        NetworkErrorHandler.CriticalHandler += handler;
        NetworkErrorHandler.Analyze(new GateOpen(), new NetworkException(ClientErrorType.FailedParse), () => next++, () => { });
        Assert.Equal((2, 1), (calls, next));

        // Removing takes out one of the two entries, so the last failure adds a single call: 2 + 1
        // = 3.
        NetworkErrorHandler.CriticalHandler -= handler;
        NetworkErrorHandler.Analyze(new GateOpen(), new NetworkException(ClientErrorType.FailedParse), () => next++, () => { });
        Assert.Equal(3, calls);
    }

    [Fact]
    public void The_network_log_keeps_one_log_per_command_and_the_first_of_a_shared_name()
    {
        // With no command started there is no log to write to, and the line is dropped without an
        // error.
        NetworkLog.Add("before any start");
        NetworkLog.Start(new GateOpen());
        NetworkLog.Add("first");
        // Constructing the exception is enough: it writes its type, in red, to the log of the
        // current command.
        new NetworkException(ClientErrorType.Timeout);
        NetworkLog.Start(new UserEntry());
        NetworkLog.Add("entry");
        // A repeated name opens a further log. GetLog finds the first one by name, so the line
        // second is missing from the text below.
        NetworkLog.Start(new GateOpen());
        NetworkLog.Add("second");

        Assert.Equal(["gate/open", "user/entry", "gate/open"], NetworkLog.LogIndexes);
        Assert.Equal("first\n<color=red>Timeout</color>", NetworkLog.GetLog("gate/open"));
        Assert.Equal("", NetworkLog.GetLog("user/login"));
        // Clear also forgets the current command, so the next line is dropped as it was before the
        // first start.
        NetworkLog.Clear();
        NetworkLog.Add("after clear");
        Assert.Empty(NetworkLog.LogIndexes);
    }
}
