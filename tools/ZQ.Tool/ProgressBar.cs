namespace ZQ.Tool;

/// <summary>A progress bar on the error stream, redrawn in place on a terminal; nothing at all elsewhere.</summary>
/// <remarks>A pipe or a log file gets no bar: its lines would be noise in what a script reads.</remarks>
/// <remarks>Redraws at most once per percent so that a fast loop does not spend its time writing.</remarks>
public sealed class ProgressBar : IDisposable
{
    const int Width = 30;
    readonly TextWriter writer;
    readonly bool terminal;
    readonly string label;
    long total;
    long done;
    int lastShown = -1;
    bool finished;

    /// <param name="terminal">whether the writer is a terminal; otherwise the bar stays silent</param>
    public ProgressBar(TextWriter writer, bool terminal, string label, long total)
    {
        this.writer = writer;
        this.terminal = terminal;
        this.label = label;
        this.total = Math.Max(0, total);
        Draw();
    }

    /// <summary>The amount of work; may grow as work is discovered.</summary>
    public long Total
    {
        get => total;
        set { total = Math.Max(0, value); Draw(); }
    }

    /// <summary>Sets how much is done.</summary>
    public void Report(long value)
    {
        // A total that was never known (0) leaves the count as it is; nothing is drawn below 0 or past the total.
        done = Math.Max(0, total == 0 ? value : Math.Min(value, total));
        Draw();
    }

    /// <summary>Adds to what is done.</summary>
    public void Advance(long amount = 1) => Report(done + amount);

    /// <summary>Ends the bar's line where it stands, for work that failed: it never shows 100 % then.</summary>
    public void Stop()
    {
        if (finished)
            return;
        finished = true;
        if (terminal)
            writer.WriteLine();
        writer.Flush();
    }

    /// <summary>Draws the full bar and ends its line.</summary>
    public void Dispose()
    {
        if (finished)
            return;
        finished = true;
        if (total > 0)
            done = total;
        Draw();
        if (!terminal)
            return;
        writer.WriteLine();
        writer.Flush();
    }

    void Draw()
    {
        if (!terminal)
            return;
        var percent = total == 0 ? (finished ? 100 : 0) : (int)(done * 100 / total);
        if (percent == lastShown)
            return;
        lastShown = percent;
        var filled = percent * Width / 100;
        var bar = $"{label} [{new string('#', filled)}{new string('.', Width - filled)}] {percent,3}% ({done}/{total})";
        writer.Write("\r" + bar);
    }
}
