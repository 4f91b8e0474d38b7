/*
 * Exercises the two static analytics managers by reading what their services record.
 * EventAnalyticsManager becomes ready asynchronously and reports it through callbacks on a worker
 * thread, so tests that need it ready start it through InitializeFirstService, which blocks until
 * it has finished. ProgressionAnalyticsManager can send as soon as its Initialize returns. Sends
 * made before a service is ready are dropped, so the order of initialising and sending decides
 * what a recorder holds. Describe turns the records into short strings for comparison.
 */
using Sdk.Analytics;

namespace Kesto.Tests;

public sealed class AnalyticsManagerTests
{
    /// <summary>
    /// Starts the first service and blocks until one of its two callbacks has run. The caller's
    /// action runs before the flag is set, so its effects are complete when this returns. The flag
    /// is written with Interlocked and read with Volatile because the callbacks run on another
    /// thread.
    /// </summary>
    private static void InitializeFirstService(Action? onInitialized = null, Action? onError = null)
    {
        var done = 0;
        EventAnalyticsManager.Initialize(
            () =>
            {
                onInitialized?.Invoke();
                Interlocked.Exchange(ref done, 1);
            },
            () =>
            {
                onError?.Invoke();
                Interlocked.Exchange(ref done, 1);
            });
        Finished.Until(() => Volatile.Read(ref done) == 1, "the readiness completion did not run");
    }

    /// <summary>
    /// Gives one string per record according to its kind. An event reads "GameScene
    /// ClearLevel=003", or just "app_open" when it has no parameter; a design event reads "design
    /// Boot"; anything else is status then progression, such as "complete 003".
    /// </summary>
    private static string[] Describe(AnalyticsRecorder recorder) =>
        recorder.Records.Select(r => r.Kind switch
        {
            "event" => r.Parameter == null ? r.Event! : $"{r.Event} {r.Parameter}={r.Value}",
            "design" => $"design {r.Event}",
            _ => $"{r.Status} {r.Progression}",
        }).ToArray();

    [Theory]
    [InlineData(3, "003")]
    [InlineData(42, "042")]
    [InlineData(125, "125")]
    [InlineData(1234, "1234")]
    public void A_cleared_level_goes_to_both_services_with_the_level_as_three_digits(int level, string text)
    {
        using var m = new MonetizationHost();
        InitializeFirstService();
        ProgressionAnalyticsManager.Initialize();
        // Initialising records app_open, which is removed here so that the expected lists hold
        // only the sends under test.
        EventAnalytics.Recorder.Clear();

        // The level is padded with zeros to at least three digits and never cut: 3 becomes 003,
        // while 1234 stays 1234.
        ProgressionAnalyticsManager.SendClearLevel(level);
        EventAnalyticsManager.SendClearLevel(level);

        Assert.Equal(["design ClearLevel", "complete " + text], Describe(ProgressionAnalytics.Recorder));
        Assert.Equal(["GameScene ClearLevel=" + text], Describe(EventAnalytics.Recorder));
    }

    [Fact]
    public void A_game_over_with_125_pancakes_sends_Pancake_then_complete_125_and_ResultScene_Pancake_125()
    {
        using var m = new MonetizationHost();
        InitializeFirstService();
        ProgressionAnalyticsManager.Initialize();
        EventAnalytics.Recorder.Clear();

        ProgressionAnalyticsManager.SendPancakeCount(125);
        EventAnalyticsManager.SendPancakeCount(125);

        Assert.Equal(["design Pancake", "complete 125"], Describe(ProgressionAnalytics.Recorder));
        Assert.Equal(["ResultScene Pancake=125"], Describe(EventAnalytics.Recorder));
    }

    [Fact]
    public void Sends_before_either_service_is_ready_are_dropped_without_a_sound()
    {
        using var m = new MonetizationHost();

        // Neither manager has been initialised, so each send below must return without recording,
        // throwing or writing a debug line. SetDimension is held to the same rule.
        EventAnalyticsManager.SendBootEvent();
        EventAnalyticsManager.SendClearLevel(3);
        EventAnalyticsManager.SendIntEvent(EventAnalyticsManager.EventCategory.GameScene, EventAnalyticsManager.ParameterNameType.ClearLevel, 3);
        EventAnalyticsManager.SendLongEvent(EventAnalyticsManager.EventCategory.GameScene, EventAnalyticsManager.ParameterNameType.ClearLevel, 3L);
        EventAnalyticsManager.SendDoubleEvent(EventAnalyticsManager.EventCategory.GameScene, EventAnalyticsManager.ParameterNameType.ClearLevel, 3.0);
        ProgressionAnalyticsManager.SetDimension("tester");
        ProgressionAnalyticsManager.SendBootEvent();
        ProgressionAnalyticsManager.SendPancakeCount(5);

        Assert.Empty(EventAnalytics.Recorder.Records);
        Assert.Empty(ProgressionAnalytics.Recorder.Records);
        Assert.Null(ProgressionAnalytics.CustomDimension01);
        Assert.Empty(MonetizationHost.DebugLines);
    }

    [Fact]
    public void A_level_clear_sent_on_the_main_thread_while_the_check_is_still_running_is_dropped()
    {
        using var m = new MonetizationHost();
        // The delay keeps the readiness check running while the main thread makes its first send.
        EventAnalytics.Settings.ReadinessDelaySeconds = 0.3;
        var ready = 0;
        EventAnalyticsManager.Initialize(() => Interlocked.Exchange(ref ready, 1));

        EventAnalyticsManager.SendClearLevel(1);
        Finished.Until(() => Volatile.Read(ref ready) == 1, "the readiness completion did not run");
        EventAnalyticsManager.SendClearLevel(2);

        // Level 1 is missing altogether, which shows that an early send is discarded and not
        // queued until the service is ready. Level 2, sent after completion, follows app_open.
        Assert.Equal(["app_open", "GameScene ClearLevel=002"], Describe(EventAnalytics.Recorder));
    }

    [Fact]
    public void A_successful_check_completes_on_a_worker_thread_with_app_open_then_Boot()
    {
        using var m = new MonetizationHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var completionThread = 0;

        InitializeFirstService(() =>
        {
            // Written on the completing thread. The main thread reads it only after
            // InitializeFirstService has seen the flag, which is set after this callback.
            completionThread = Environment.CurrentManagedThreadId;
            EventAnalyticsManager.SendBootEvent();
        });

        Assert.True(EventAnalyticsManager.IsInitialized);
        Assert.NotEqual(mainThread, completionThread);
        Assert.Equal(["app_open", "Boot Boot=Boot"], Describe(EventAnalytics.Recorder));
        var lines = MonetizationHost.DebugLines;
        // The second and third lines surround the Boot send; their endings mean "before sending
        // Boot" and "after sending Boot".
        Assert.Equal(3, lines.Count);
        Assert.EndsWith("Boot送信前", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("Boot送信後", lines[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two rows report an unusable status. In the third the status is fine but the check
    /// itself throws, and that must end in onError as well.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.Missing, false)]
    [InlineData(DependencyStatus.Disabled, false)]
    [InlineData(DependencyStatus.Available, true)]
    public void A_failed_readiness_check_calls_onError_never_onInitialized_and_sends_nothing(DependencyStatus status, bool throws)
    {
        using var m = new MonetizationHost();
        EventAnalytics.Settings.ReadinessStatus = status;
        EventAnalytics.Settings.ReadinessThrows = throws;
        var calls = new List<string>();

        InitializeFirstService(() => calls.Add("initialized"), () => calls.Add("error"));
        // These sends come after the failed check and must be dropped silently, so the log keeps
        // its single red line, whose Japanese text says that initialisation failed.
        EventAnalyticsManager.SendBootEvent();
        EventAnalyticsManager.SendClearLevel(3);

        Assert.Equal(["error"], calls);
        Assert.False(EventAnalyticsManager.IsInitialized);
        Assert.Empty(EventAnalytics.Recorder.Records);
        var error = Assert.Single(MonetizationHost.DebugLines);
        Assert.StartsWith("<color=red>", error, StringComparison.Ordinal);
        Assert.Contains("初期化に失敗しました", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_service_that_throws_never_reaches_the_caller_and_each_failure_is_logged()
    {
        using var m = new MonetizationHost();
        EventAnalytics.Settings.SendThrows = true;
        var initialized = false;

        InitializeFirstService(() => initialized = true);
        EventAnalyticsManager.SendBootEvent();
        EventAnalyticsManager.SendPancakeCount(9);

        // A failed app_open send does not undo readiness: onInitialized still runs, and later
        // sends are still attempted.
        Assert.True(initialized);
        Assert.Empty(EventAnalytics.Recorder.Records);
        var errors = MonetizationHost.DebugLines.Where(l => l.StartsWith("<color=red>", StringComparison.Ordinal)).ToArray();
        // The app-open failure (a line and the exception), then one each for Boot and the pancake count.
        Assert.Equal(4, errors.Length);
        Assert.Contains("app_open", errors[0], StringComparison.Ordinal);
        // The first red line names app_open; the other three carry the exception text.
        Assert.All(errors.Skip(1), e => Assert.Contains("InvalidOperationException", e, StringComparison.Ordinal));
        // The exception leaves the Boot send before its "after sending" line is written, so that
        // line must be absent.
        Assert.DoesNotContain(MonetizationHost.DebugLines, l => l.EndsWith("Boot送信後", StringComparison.Ordinal));
    }

    [Fact]
    public void The_second_service_sends_the_design_event_before_the_progression_event()
    {
        using var m = new MonetizationHost();
        ProgressionAnalyticsManager.Initialize();

        ProgressionAnalyticsManager.SendBootEvent();
        // Set after the Boot event, so it can only mark later records; the last one is checked for
        // it below.
        ProgressionAnalyticsManager.SetDimension("tester");
        ProgressionAnalyticsManager.SendStartEvent(ProgressionAnalyticsManager.EventType.Pancake, "001");
        ProgressionAnalyticsManager.SendEvent("Custom", ProgressionStatus.Fail, "x");

        // Each send produces a pair, the design event first and its progression event second,
        // whichever status is used.
        Assert.Equal(
            ["design Boot", "start BootProgress", "design Pancake", "start 001", "design Custom", "fail x"],
            Describe(ProgressionAnalytics.Recorder));
        Assert.Equal("tester", ProgressionAnalytics.Recorder.Records[^1].Dimension);
    }

    [Fact]
    public void The_boot_sequence_writes_one_line_per_event_to_each_services_file()
    {
        using var m = new MonetizationHost();
        // Boot is sent from inside the readiness callback, so it lands after app_open in the first
        // service's file.
        InitializeFirstService(EventAnalyticsManager.SendBootEvent);
        ProgressionAnalyticsManager.Initialize();
        ProgressionAnalyticsManager.SendBootEvent();
        ProgressionAnalyticsManager.SendClearLevel(1);
        EventAnalyticsManager.SendClearLevel(1);

        var first = AnalyticsFiles.ReadLines(Path.Combine(m.Sdk.DataDir, EventAnalytics.FileName));
        var second = AnalyticsFiles.ReadLines(Path.Combine(m.Sdk.DataDir, ProgressionAnalytics.FileName));
        // A raw string literal cannot end in a quote directly before its closing delimiter, so
        // each line has a trailing space that TrimEnd removes.
        Assert.Equal(
            [
                """service="events" kind="event" event="app_open" """.TrimEnd(),
                """service="events" kind="event" event="Boot" parameter="Boot" value="Boot" """.TrimEnd(),
                """service="events" kind="event" event="GameScene" parameter="ClearLevel" value="001" """.TrimEnd(),
            ],
            first.Select(AnalyticsFiles.Describe));
        Assert.Equal(
            [
                """service="progression" kind="design" event="Boot" """.TrimEnd(),
                """service="progression" kind="progression" status="start" progression="BootProgress" """.TrimEnd(),
                """service="progression" kind="design" event="ClearLevel" """.TrimEnd(),
                """service="progression" kind="progression" status="complete" progression="001" """.TrimEnd(),
            ],
            second.Select(AnalyticsFiles.Describe));
    }
}
