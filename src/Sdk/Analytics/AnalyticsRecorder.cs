namespace Sdk.Analytics;

/// <summary>The events an analytics stand-in has sent, kept in memory in sending order; for tests.</summary>
/// <remarks>Safe from any thread (the first service sends from a worker thread).</remarks>
public sealed class AnalyticsRecorder
{
    private readonly List<AnalyticsRecord> records = new();

    /// <summary>A copy of the records so far.</summary>
    public IReadOnlyList<AnalyticsRecord> Records
    {
        get
        {
            lock (records)
                return records.ToArray();
        }
    }

    /// <summary>Forgets the records so far.</summary>
    public void Clear()
    {
        lock (records)
            records.Clear();
    }

    internal void Add(AnalyticsRecord record)
    {
        lock (records)
            records.Add(record);
    }
}
