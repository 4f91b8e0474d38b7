using System.Globalization;

namespace Engine.Diagnostics;

/// <summary>The engine log: info, warning and error lines to standard error, to a log file and to listeners.</summary>
/// <remarks>
/// Safe from any thread: writes are serialised under one lock, so lines never interleave. The log never stops the
/// program: a file that cannot be opened or written is dropped with one line on standard error, and the log goes on
/// without it. The file is rotated past <see cref="MaxFileBytes"/>, keeping one older file beside it.
/// </remarks>
public static class Log
{
    /// <summary>The default size past which the log file is rotated.</summary>
    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? file;
    private static FileStream? fileStream;

    /// <summary>Whether lines go to standard error.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The least severe level written to standard error.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The size in bytes past which the log file moves to <c>FILE.1</c> (replacing an older one) and starts anew.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>The path of the log file, if one is open.</summary>
    public static string? FilePath { get; private set; }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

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
                ToConsole(Format(entry));
            if (file != null)
                ToFile(Format(entry));
            foreach (var c in Captures)
                c.Add(entry);
        }
        MessageLogged?.Invoke(entry);
    }

    /// <summary>Opens (appending) the log file at <paramref name="path"/>, closing any earlier one.</summary>
    /// <returns>Whether the file is open; when it cannot be, one line on standard error says why and the log goes on without it.</returns>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            CloseLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = NewWriter(path);
                FilePath = path;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ToConsole($"The log file {path} cannot be opened; logging to standard error only: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Closes the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
            CloseLocked();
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

    // No buffer in the file stream: a write that fails leaves nothing behind for its finalizer to write again, which
    // would throw on the finalizer thread and end the process.
    private static StreamWriter NewWriter(string path)
    {
        fileStream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        return new StreamWriter(fileStream) { AutoFlush = true };
    }

    private static void ToFile(string line)
    {
        try
        {
            if (file!.BaseStream.Length >= MaxFileBytes)
                Rotate();
            file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            var path = FilePath;
            CloseLocked();
            ToConsole($"The log file {path} cannot be written; logging to standard error only: {e.Message}");
        }
    }

    private static void Rotate()
    {
        var path = FilePath!;
        file!.Dispose();
        file = null;
        fileStream = null;
        File.Move(path, path + ".1", overwrite: true);
        file = NewWriter(path);
    }

    private static void ToConsole(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed or full standard error leaves nowhere to say so.
        }
    }

    private static void CloseLocked()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The writer's last characters could not be written: the file is given up either way.
        }
        // The writer does not close its stream when its last flush fails.
        fileStream?.Dispose();
        file = null;
        fileStream = null;
        FilePath = null;
    }

    /// <summary>What starts every line after the first of a multi-line entry, so no line of it reads as an entry of its own.</summary>
    public const string ContinuationMark = "  | ";

    /// <summary>One entry as written: the local date and time with its offset, the level and the message.</summary>
    /// <remarks>
    /// A log read days later, or next to another machine's, needs the date and the zone. Each further line of a
    /// multi-line message starts with <see cref="ContinuationMark"/> instead of a time.
    /// </remarks>
    public static string Format(LogEntry e)
    {
        var head = string.Create(CultureInfo.InvariantCulture, $"{e.Time:yyyy-MM-dd'T'HH:mm:ss.fffzzz} [{e.Level}] ");
        var message = e.Message;
        if (!message.Contains('\n'))
            return head + message;
        var text = new System.Text.StringBuilder(head.Length + message.Length + 16).Append(head);
        var first = true;
        foreach (var line in message.Split('\n'))
        {
            if (!first)
                text.Append(Environment.NewLine).Append(ContinuationMark);
            text.Append(line.TrimEnd('\r'));
            first = false;
        }
        return text.ToString();
    }
}
