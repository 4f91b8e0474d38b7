namespace Sdk.Analytics;

/// <summary>The events an analytics stand-in has sent, kept in memory in sending order; for tests.</summary>
/// <remarks>
/// Safe from any thread (the first service sends from a worker thread). Only the last <see cref="Capacity"/> records
/// are kept: every run keeps them, the shipped game too, and the file beside the data is the full history. A few
/// games' worth is what a test looks at; more would only sit in the heap (a thousand a service was a tenth of a
/// ten-hour run's heap).
/// </remarks>
public sealed class AnalyticsRecorder
{
    /// <summary>How many of the latest records are kept.</summary>
    public const int Capacity = 100;

    private readonly Queue<AnalyticsRecord> records = new(Capacity);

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
