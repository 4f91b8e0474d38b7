using System.Globalization;

namespace Engine.Diagnostics;

/// <summary>The engine log: info, warning and error lines to standard error, to a log file and to listeners.</summary>
/// <remarks>Safe from any thread: writes are serialised under one lock, so lines never interleave.</remarks>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? file;

    /// <summary>Whether lines go to standard error.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The least severe level written to standard error.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>The path of the log file, if one is open.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error, with where it was caught.</summary>
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context == null ? e.ToString() : $"{context}: {e}");

    /// <summary>Writes one line.</summary>
    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        lock (Gate)
        {
            if (WriteToConsole && level >= ConsoleLevel)
                Console.Error.WriteLine(Format(entry));
            file?.WriteLine(Format(entry));
            foreach (var c in Captures)
                c.Add(entry);
        }
        MessageLogged?.Invoke(entry);
    }

    /// <summary>Opens (appending) the log file at <paramref name="path"/>, closing any earlier one.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>Closes the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>Starts keeping every line in memory until the capture is disposed; for tests.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(Release);
        lock (Gate)
            Captures.Add(capture);
        return capture;
    }

    private static void Release(LogCapture capture)
    {
        lock (Gate)
            Captures.Remove(capture);
    }

    private static string Format(LogEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"{e.Time:HH:mm:ss.fff} [{e.Level}] {e.Message}");
}
