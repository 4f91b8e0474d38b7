using System.Text;
using Engine.Diagnostics;

namespace Sdk.Analytics;

/// <summary>Where one analytics service's events go: its recorder, its JSON-lines file and the engine log, in the same order.</summary>
/// <remarks>
/// One lock guards both, because the first service sends from a worker thread. Each line is flushed as it is
/// written, so a crash loses at most the event being written.
/// </remarks>
internal sealed class AnalyticsSink
{
    private static readonly byte[] NewLine = "\n"u8.ToArray();
    private readonly object gate = new();
    private readonly string fileName;
    private FileStream? stream;

    public AnalyticsSink(string service, string fileName)
    {
        Service = service;
        this.fileName = fileName;
    }

    public string Service { get; }

    public AnalyticsRecorder Recorder { get; } = new();

    /// <summary>The file being appended to, if one is open.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Opens (appending) the service's file in <paramref name="folder"/>, closing any other.</summary>
    public void Open(string folder)
    {
        var path = Path.Combine(folder, fileName);
        lock (gate)
        {
            if (stream != null && FilePath == path)
                return;
            CloseLocked();
            try
            {
                Directory.CreateDirectory(folder);
                // Others may read the file while it is open (a tester tailing it, the tests).
                // No buffer: a failed write leaves nothing for the stream's finalizer to retry, which would end the process.
                stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The analytics file {path} could not be opened; events of \"{Service}\" are kept in memory only: {e.Message}");
            }
        }
    }

    public void Close()
    {
        lock (gate)
            CloseLocked();
    }

    /// <summary>Records <paramref name="record"/>, appends its line to the file and writes <paramref name="logLine"/> to the engine log.</summary>
    public void Write(AnalyticsRecord record, string logLine)
    {
        var line = Encoding.UTF8.GetBytes(record.ToJsonLine());
        lock (gate)
        {
            Recorder.Add(record);
            // Testers follow the analytics in the engine log too; inside the lock so its order is the file's.
            Log.Info(logLine);
            if (stream == null)
                return;
            try
            {
                stream.Write(line);
                stream.Write(NewLine);
                stream.Flush();
            }
            catch (IOException e)
            {
                // Once, then memory only: a full disk must not cost a log line per event.
                Log.Error($"An analytics event of \"{Service}\" could not be written to {FilePath}; events are kept in memory only from now: {e.Message}");
                CloseLocked();
            }
        }
    }

    private void CloseLocked()
    {
        stream?.Dispose();
        stream = null;
        FilePath = null;
    }
}
