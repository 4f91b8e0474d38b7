namespace Sdk.Analytics;

/// <summary>The events an analytics stand-in has sent, kept in memory in sending order; for tests.</summary>
/// <remarks>
/// Safe from any thread (the first service sends from a worker thread). Only the last <see cref="Capacity"/> records
/// are kept, so a long run does not grow without end.
/// </remarks>
public sealed class AnalyticsRecorder
{
    /// <summary>How many of the latest records are kept.</summary>
    public const int Capacity = 1_000;

    private readonly Queue<AnalyticsRecord> records = new();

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
        {
            if (records.Count == Capacity)
                records.Dequeue();
            records.Enqueue(record);
        }
    }
}
