/*
 * Checks the event analytics service: its readiness check, the values it accepts, and the JSON
 * lines it writes to a file while its Recorder keeps the latest records in memory. A test creates
 * an SdkHost and completes CheckAndFixDependenciesAsync before logging, because LogEvent throws
 * until the check has reported Available. The Settings make the check or the sending fail on
 * demand. The file is read back through AnalyticsFiles and compared with what was sent.
 */
using System.Globalization;
using System.Text.Json;
using Sdk.Analytics;

namespace Sdk.Tests.Analytics;

public sealed class EventAnalyticsTests
{
    [Fact]
    public void The_readiness_check_completes_on_a_worker_thread()
    {
        using var sdk = new SdkHost();
        // Long enough that the continuation is attached before the check finishes, so it runs where the check completes.
        EventAnalytics.Settings.ReadinessDelaySeconds = 0.2;
        var testThread = Environment.CurrentManagedThreadId;
        var completionThread = 0;
        // ExecuteSynchronously runs the continuation on the thread that completes the check, so
        // the id it stores is that thread's. Without it the continuation could be queued to
        // another thread and the comparison would prove nothing.
        var completed = EventAnalytics.CheckAndFixDependenciesAsync()
            .ContinueWith(
                t =>
                {
                    completionThread = Environment.CurrentManagedThreadId;
                    return t.GetAwaiter().GetResult();
                },
                TaskContinuationOptions.ExecuteSynchronously);

        Assert.Equal(DependencyStatus.Available, Finished.Result(completed));
        Assert.NotEqual(testThread, completionThread);
        Assert.True(EventAnalytics.IsReady);
    }

    [Theory]
    [InlineData(DependencyStatus.Missing, false)]
    [InlineData(DependencyStatus.Disabled, false)]
    [InlineData(DependencyStatus.Available, true)]
    public void Only_an_available_status_makes_the_service_accept_events(DependencyStatus status, bool accepts)
    {
        using var sdk = new SdkHost();
        EventAnalytics.Settings.ReadinessStatus = status;
        Assert.Equal(status, Finished.Result(EventAnalytics.CheckAndFixDependenciesAsync()));

        // Record.Exception returns null when nothing is thrown, so a null result means the event
        // was accepted. A refused event throws and leaves no record.
        var sent = Record.Exception(() => EventAnalytics.LogEvent("GameScene", "ClearLevel", "003"));

        Assert.Equal(accepts, sent == null);
        Assert.Equal(accepts ? 1 : 0, EventAnalytics.Recorder.Records.Count);
    }

    [Fact]
    public void A_readiness_check_set_to_throw_faults_its_task()
    {
        using var sdk = new SdkHost();
        EventAnalytics.Settings.ReadinessThrows = true;
        Assert.Throws<InvalidOperationException>(() => Finished.Result(EventAnalytics.CheckAndFixDependenciesAsync()));
        Assert.False(EventAnalytics.IsReady);
    }

    [Fact]
    public void Each_event_is_one_flushed_json_line_with_its_typed_value()
    {
        using var sdk = new SdkHost();
        Finished.Result(EventAnalytics.CheckAndFixDependenciesAsync());
        // A second of slack on either side keeps the time check below from failing on rounding of
        // the written time.
        var before = DateTimeOffset.Now.AddSeconds(-1);

        EventAnalytics.LogEvent(EventAnalytics.AppOpenEventName);
        EventAnalytics.LogEvent("Boot", "Boot", "Boot");
        EventAnalytics.LogEvent("GameScene", "ClearLevel", 7);
        // Five thousand million does not fit in an int, so this covers the long value, which must
        // be written in full.
        EventAnalytics.LogEvent("GameScene", "ClearLevel", 5_000_000_000L);
        EventAnalytics.LogEvent("ResultScene", "Pancake", 2.5);
        // JSON has no number for NaN, so the line is expected to carry the text "NaN" instead.
        EventAnalytics.LogEvent("ResultScene", "Pancake", double.NaN);
        EventAnalytics.LogEvent("ResultScene", "名前", "パンケーキ");

        var path = Path.Combine(sdk.DataDir, EventAnalytics.FileName);
        Assert.Equal(path, EventAnalytics.FilePath);
        var lines = AnalyticsFiles.ReadLines(path);
        // A raw string literal cannot end in a quote right before its closing quotes, so those
        // lines end in a space that TrimEnd removes.
        Assert.Equal(
            [
                """service="events" kind="event" event="app_open" """.TrimEnd(),
                """service="events" kind="event" event="Boot" parameter="Boot" value="Boot" """.TrimEnd(),
                """service="events" kind="event" event="GameScene" parameter="ClearLevel" value=7""",
                """service="events" kind="event" event="GameScene" parameter="ClearLevel" value=5000000000""",
                """service="events" kind="event" event="ResultScene" parameter="Pancake" value=2.5""",
                """service="events" kind="event" event="ResultScene" parameter="Pancake" value="NaN" """.TrimEnd(),
                """service="events" kind="event" event="ResultScene" parameter="名前" value="パンケーキ" """.TrimEnd(),
            ],
            lines.Select(AnalyticsFiles.Describe));
        foreach (var line in lines)
        {
            var time = DateTimeOffset.Parse(line.GetProperty("time").GetString()!, CultureInfo.InvariantCulture);
            Assert.InRange(time, before, DateTimeOffset.Now.AddSeconds(1));
        }
        Assert.Equal(7, EventAnalytics.Recorder.Records.Count);
        // The 7 must stay a JSON number and not become text.
        Assert.Equal(JsonValueKind.Number, lines[2].GetProperty("value").ValueKind);
        // Readable as text too: the time stamp's offset and Japanese names are not escaped.
        var raw = AnalyticsFiles.ReadText(path).Split('\n');
        Assert.DoesNotContain(raw, l => l.Contains("\\u", StringComparison.Ordinal));
        Assert.Contains("パンケーキ", raw[6], StringComparison.Ordinal);
    }

    [Fact]
    public void Events_sent_from_many_threads_at_once_each_keep_a_whole_line()
    {
        using var sdk = new SdkHost();
        Finished.Result(EventAnalytics.CheckAndFixDependenciesAsync());

        // 8 tasks send 200 events each, 1600 in all, and every value "task-index" is unique. A
        // count of 1600 with 1600 distinct values shows that no line was lost or written twice.
        Finished.Wait(Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 200; i++)
                EventAnalytics.LogEvent("GameScene", "ClearLevel", $"{t}-{i}");
        }))));

        var values = AnalyticsFiles.ReadLines(EventAnalytics.FilePath!).Select(l => l.GetProperty("value").GetString()).ToList();
        Assert.Equal(1600, values.Count);
        Assert.Equal(1600, values.Distinct().Count());
        // The recorder and the file see the events in the same order; the recorder keeps only the latest.
        Assert.Equal(values.TakeLast(Sdk.Analytics.AnalyticsRecorder.Capacity), EventAnalytics.Recorder.Records.Select(r => (string?)r.Value));
    }

    [Fact]
    public void A_service_set_to_fail_throws_and_records_nothing()
    {
        using var sdk = new SdkHost();
        Finished.Result(EventAnalytics.CheckAndFixDependenciesAsync());
        // Set after the readiness check has passed, so the exception comes from sending and not
        // from a service that is not ready.
        EventAnalytics.Settings.SendThrows = true;
        Assert.Throws<InvalidOperationException>(() => EventAnalytics.LogEvent("Boot", "Boot", "Boot"));
        Assert.Empty(EventAnalytics.Recorder.Records);
    }

    [Fact]
    public void A_later_run_appends_to_the_file_of_an_earlier_one()
    {
        using var sdk = new SdkHost();
        Finished.Result(EventAnalytics.CheckAndFixDependenciesAsync());
        EventAnalytics.LogEvent("Boot", "Boot", "first");
        // Ends the first run within the same host, so the data directory stays the same; the check
        // is then passed again before logging.
        EventAnalytics.Reset();
        Finished.Result(EventAnalytics.CheckAndFixDependenciesAsync());
        EventAnalytics.LogEvent("Boot", "Boot", "second");

        var values = AnalyticsFiles.ReadLines(EventAnalytics.FilePath!).Select(l => l.GetProperty("value").GetString());
        // Both values in this order show that the second run neither emptied nor replaced the
        // file.
        Assert.Equal(["first", "second"], values);
    }
}
