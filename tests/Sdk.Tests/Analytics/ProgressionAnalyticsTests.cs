/*
 * Checks that analytics events are dropped until Initialize has run and are written to a file as
 * JSON lines after it. Each test creates an SdkHost first, because the analytics state is static:
 * the host resets it and supplies the data folder where the file is looked for.
 */
using Engine.Diagnostics;
using Sdk.Analytics;

namespace Sdk.Tests.Analytics;

public sealed class ProgressionAnalyticsTests
{
    [Fact]
    public void Events_before_initialisation_are_dropped_with_a_warning_and_never_throw()
    {
        using var sdk = new SdkHost();
        using var log = Log.Capture();

        ProgressionAnalytics.AddDesignEvent("Boot");
        ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Start, "BootProgress");

        Assert.Empty(ProgressionAnalytics.Recorder.Records);
        Assert.False(File.Exists(Path.Combine(sdk.DataDir, ProgressionAnalytics.FileName)));
        // One warning for each of the two dropped calls.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.Contains("dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void Design_and_progression_events_are_flushed_lines_with_the_dimension_once_set()
    {
        using var sdk = new SdkHost();
        ProgressionAnalytics.Initialize();

        ProgressionAnalytics.AddDesignEvent("Boot");
        ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Start, "BootProgress");
        ProgressionAnalytics.SetCustomDimension01("tester");
        ProgressionAnalytics.AddDesignEvent("ClearLevel");
        ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Complete, "003");

        // Read while the host is still alive, so the events must reach the file without waiting
        // for a shutdown.
        var lines = AnalyticsFiles.ReadLines(Path.Combine(sdk.DataDir, ProgressionAnalytics.FileName));
        // The space before each closing delimiter keeps it apart from the value's own quote;
        // TrimEnd removes it.
        Assert.Equal(
            [
                """service="progression" kind="design" event="Boot" """.TrimEnd(),
                """service="progression" kind="progression" status="start" progression="BootProgress" """.TrimEnd(),
                """service="progression" kind="design" event="ClearLevel" dimension="tester" """.TrimEnd(),
                """service="progression" kind="progression" status="complete" progression="003" dimension="tester" """.TrimEnd(),
            ],
            lines.Select(AnalyticsFiles.Describe));
        Assert.Equal(4, ProgressionAnalytics.Recorder.Records.Count);
    }
}
