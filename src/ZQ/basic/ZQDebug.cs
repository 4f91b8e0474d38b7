using System.Globalization;
using System.Text;
using Engine.Core;

namespace ZQ;

/// <summary>The framework's in-memory log: named lists of lines plus a table of key values, kept only in debug builds.</summary>
/// <remarks>
/// Every write does nothing unless <see cref="IsActiveLog"/>. Static calls write to the shared log "BasicLog".
/// Writes may come from worker threads: each log guards its lines and key table with a lock, and registration with
/// the viewer is handed to the main thread. Nothing goes to the console or to files.
/// </remarks>
public class ZQDebug
{
    /// <summary>The folder of log files in the editor; unused on devices and on the desktop.</summary>
    public const string OutputLogPath = "Assets/Local";

    private const string WarningFormat = "<color=yellow>{0}</color>";
    private const string ErrorFormat = "<color=red>{0}</color>";

    private static readonly string Line = new('-', 57);
    private static readonly string Separator = new string('=', 57) + "\n";
    private static readonly object SharedGate = new();
    private static ZQDebug? basicLogObject;

    static ZQDebug() => ProcessStatics.Register(ResetBasicLogObject);

    private readonly object gate = new();
    private readonly OrderedDictionary<string, string> keyLogs = new(StringComparer.Ordinal);
    private Queue<string> logs = new();

    /// <summary>Creates an empty log; in a debug build with <paramref name="isShowGUI"/> it is registered with the log viewer.</summary>
    public ZQDebug(string logName, bool isShowGUI = false)
    {
        LogName = logName;
        if (isShowGUI && IsActiveLog)
            RegisterWithViewer();
    }

    /// <summary>Whether logs record anything: the framework's debug switch.</summary>
    public static bool IsActiveLog => BasicConfig.DebugModeOverride ?? BasicConfig.Instance.IsDebugMode;

    /// <summary>The shared log "BasicLog", created (and shown in the viewer, in a debug build) on first use.</summary>
    public static ZQDebug BasicLogObject
    {
        get
        {
            if (Volatile.Read(ref basicLogObject) is { } existing)
                return existing;
            lock (SharedGate)
                return basicLogObject ??= new ZQDebug("BasicLog", true);
        }
    }

    /// <summary>The log's name, shown in the viewer.</summary>
    public string LogName { get; set; }

    /// <summary>The lines as they are now, oldest first; setting replaces them.</summary>
    /// <remarks>
    /// A read-only copy taken under the log's lock: writers on other threads never see a caller's enumeration, and a
    /// line meant for the log goes through <see cref="AddLog"/>, since adding to the copy would be lost.
    /// </remarks>
    public IReadOnlyCollection<string> Logs
    {
        get
        {
            lock (gate)
                return Array.AsReadOnly(logs.ToArray());
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate)
                logs = new Queue<string>(value);
        }
    }

    /// <summary>The number of lines.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return logs.Count;
        }
    }

    /// <summary>All lines joined with "\n".</summary>
    public string LogString
    {
        get
        {
            lock (gate)
                return string.Join("\n", logs);
        }
    }

    /// <summary>The report: the name, then the key table and the lines, each after a line of "=".</summary>
    public string Output
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append("LogName: ").Append(LogName).Append('\n');
            lock (gate)
            {
                if (keyLogs.Count > 0)
                {
                    sb.Append(Separator);
                    foreach (var (key, value) in keyLogs)
                        sb.Append(key).Append(": ").Append(value).Append('\n');
                }
                if (logs.Count > 0)
                {
                    sb.Append(Separator);
                    sb.AppendJoin("\n", logs);
                }
            }
            return sb.ToString();
        }
    }

    /// <summary>Adds a line to the shared log.</summary>
    public static void Log(object? log)
    {
        if (IsActiveLog)
            BasicLogObject.AddLog(log);
    }

    /// <summary>Adds a yellow-tagged line to the shared log.</summary>
    public static void LogWarning(object? log) => BasicLogObject.AddLogWarning(log);

    /// <summary>Adds a red-tagged line to the shared log.</summary>
    public static void LogError(object? log) => BasicLogObject.AddLogError(log);

    /// <summary>Adds <paramref name="format"/> filled with <paramref name="logs"/> to the shared log.</summary>
    public static void LogFormat(string format, params object?[] logs) => BasicLogObject.AddLogFormat(format, logs);

    /// <summary>Adds the filled text, yellow-tagged, to the shared log.</summary>
    public static void LogWarningFormat(string format, params object?[] logs) => BasicLogObject.AddLogWarningFormat(format, logs);

    /// <summary>Adds the filled text, red-tagged, to the shared log.</summary>
    public static void LogErrorFormat(string format, params object?[] logs) => BasicLogObject.AddLogErrorFormat(format, logs);

    /// <summary>Sets a key's value in the shared log's table.</summary>
    public static void LogKey(string key, object? log) => BasicLogObject.AddKey(key, log);

    /// <summary>Writes nothing: logs are never written to files outside the editor.</summary>
    public static void WriteLogsToFile(string path, bool isAdditive = false)
    {
    }

    /// <summary>Adds the object's text as a line.</summary>
    public void AddLog(object? log)
    {
        if (IsActiveLog)
            Append(Text(log));
    }

    /// <summary>Adds the object's text in the yellow tag.</summary>
    public void AddLogWarning(object? log)
    {
        if (IsActiveLog)
            Append(Fill(WarningFormat, Text(log)));
    }

    /// <summary>Adds the object's text in the red tag.</summary>
    public void AddLogError(object? log)
    {
        if (IsActiveLog)
            Append(Fill(ErrorFormat, Text(log)));
    }

    /// <summary>Adds <paramref name="format"/> filled with <paramref name="logs"/>.</summary>
    public void AddLogFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
            Append(Fill(format, logs));
    }

    /// <summary>Adds the filled text in the yellow tag.</summary>
    public void AddLogWarningFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
            Append(Fill(WarningFormat, Fill(format, logs)));
    }

    /// <summary>Adds the filled text in the red tag.</summary>
    public void AddLogErrorFormat(string format, params object?[] logs)
    {
        if (IsActiveLog)
            Append(Fill(ErrorFormat, Fill(format, logs)));
    }

    /// <summary>Sets <paramref name="key"/>'s value, replacing an earlier one and keeping its place in the report.</summary>
    public void AddKey(string key, object? log)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsActiveLog)
            return;
        var text = Text(log);
        lock (gate)
            keyLogs[key] = text;
    }

    /// <summary>Adds a line of 57 dashes.</summary>
    public void AddLine()
    {
        if (IsActiveLog)
            Append(Line);
    }

    /// <summary>Empties the lines and the key table.</summary>
    public void Clear()
    {
        lock (gate)
        {
            logs.Clear();
            keyLogs.Clear();
        }
    }

    /// <summary>Forgets the shared log, so the next use creates it again.</summary>
    /// <remarks>For test fixtures.</remarks>
    public static void ResetBasicLogObject()
    {
        lock (SharedGate)
            basicLogObject = null;
    }

    private void Append(string line)
    {
        lock (gate)
            logs.Enqueue(line);
    }

    private void RegisterWithViewer()
    {
        var engine = GameEngine.Current;
        if (engine.IsMainThread)
            LogViewer.CreateInstance().Add(this);
        else
            // Scene objects belong to the main thread; a log made on a worker is shown from the next frame.
            engine.MainThread.Post(() => LogViewer.CreateInstance().Add(this));
    }

    private static string Text(object? log) => log?.ToString() ?? "Null";

    private static string Fill(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
