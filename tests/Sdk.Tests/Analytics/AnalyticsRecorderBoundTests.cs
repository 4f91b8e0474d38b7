/*
 * Overfills an AnalyticsRecorder by 25 records, each stamped with its index in seconds, so the
 * times of the first and last kept show that the oldest 25 were dropped.
 */
using Sdk.Analytics;

namespace Sdk.Tests.Analytics;

public sealed class AnalyticsRecorderBoundTests
{
    [Fact]
    public void The_recorder_keeps_only_its_latest_records()
    {
        var recorder = new AnalyticsRecorder();
        var start = DateTimeOffset.UnixEpoch;
        for (var i = 0; i < AnalyticsRecorder.Capacity + 25; i++)
            recorder.Add(new AnalyticsRecord(start.AddSeconds(i), "bound", "event"));

        var records = recorder.Records;

        Assert.Equal(AnalyticsRecorder.Capacity, records.Count);
        Assert.Equal(start.AddSeconds(25), records[0].Time);
        Assert.Equal(start.AddSeconds(AnalyticsRecorder.Capacity + 24), records[^1].Time);
    }
}
