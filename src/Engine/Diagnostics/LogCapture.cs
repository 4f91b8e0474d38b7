namespace Engine.Diagnostics;

/// <summary>Lines of the engine log kept in memory while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly Action<LogCapture> release;

    internal LogCapture(Action<LogCapture> release) => this.release = release;

    /// <summary>A copy of the lines captured so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
                return entries.ToArray();
        }
    }

    /// <summary>The messages of the captured lines, optionally of one level only.</summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level == null || e.Level == level).Select(e => e.Message).ToArray();

    /// <summary>True if some captured message contains <paramref name="text"/>.</summary>
    public bool Contains(string text, LogLevel? level = null) => Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Dispose() => release(this);

    internal void Add(LogEntry e)
    {
        lock (entries)
            entries.Add(e);
    }
}
