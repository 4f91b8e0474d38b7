using Engine.Core;

namespace ZQ.Network;

/// <summary>The network client's captured logs: one per executed command, named after its API, kept for developer tools.</summary>
/// <remarks>
/// The logs record lines only in debug mode (<see cref="ZQDebug.IsActiveLog"/>); <see cref="Start"/> lists a log in every
/// mode. The appending members do nothing before the first <see cref="Start"/>. Secrets never reach these logs: the
/// manager masks passwords and the session id before it writes. Main thread only.
/// </remarks>
public static class NetworkLog
{
    private static readonly List<ZQDebug> Logs = new();
    private static ZQDebug? current;

    static NetworkLog() => ProcessStatics.Register(Clear);

    /// <summary>The names of all captured logs, in the order they were started.</summary>
    public static IReadOnlyList<string> LogIndexes => Logs.ConvertAll(l => l.LogName);

    /// <summary>Every captured log's full report followed by a line break, in order.</summary>
    public static string Output => string.Concat(Logs.Select(l => l.Output + "\n"));

    /// <summary>Starts a log named after <paramref name="command"/>'s API name and makes it current.</summary>
    public static void Start(CommandBase command)
    {
        ArgumentNullException.ThrowIfNull(command);
        current = new ZQDebug(command.ApiName);
        Logs.Add(current);
    }

    /// <summary>Appends the text of <paramref name="log"/> to the current log.</summary>
    public static void Add(object? log) => current?.AddLog(log);

    /// <summary>Appends <paramref name="format"/> filled with <paramref name="logs"/> to the current log.</summary>
    public static void Format(string format, params object?[] logs) => current?.AddLogFormat(format, logs);

    /// <summary>Appends a separator line to the current log.</summary>
    public static void AddLine() => current?.AddLine();

    /// <summary>Appends the text of <paramref name="log"/> in red to the current log.</summary>
    public static void Error(object? log) => current?.AddLogError(log);

    /// <summary>Empties the list; there is no current log afterwards.</summary>
    public static void Clear()
    {
        Logs.Clear();
        current = null;
    }

    /// <summary>The lines of the first captured log named <paramref name="logName"/>, joined by "\n"; empty when there is none.</summary>
    public static string GetLog(string logName) =>
        Logs.Find(l => l.LogName == logName)?.LogString ?? "";

    /// <summary>Writes nothing: network logs are never written to files outside the editor.</summary>
    public static void WriteLogsToFile(string path, bool isAdditive = false)
    {
    }
}
