using System.Globalization;
using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>The asset layer's log channel: one framework log named after this class, shown in the log viewer.</summary>
/// <remarks>Lines are recorded only while the framework's logging is active. Main thread only.</remarks>
public static class AssetBundleLog
{
    private static ZQDebug? debug;

    static AssetBundleLog() => ProcessStatics.Register(Clear);

    /// <summary>The log object, created on first use.</summary>
    public static ZQDebug Debug => debug ??= new ZQDebug(typeof(AssetBundleLog).FullName!, true);

    /// <summary>The log's report, or the empty text when the log does not exist yet (it is not created).</summary>
    public static string Output => debug?.Output ?? "";

    /// <summary>Adds the text of <paramref name="log"/> as one line.</summary>
    public static void Add(object? log) => Debug.AddLog(log);

    /// <summary>Adds the filled text as one line.</summary>
    public static void Format(string format, params object?[] logs) => Debug.AddLogFormat(format, logs);

    /// <summary>Records a finished load of a package or of one of its assets.</summary>
    public static void Succeeded(string assetBundleName, string? assetName = null, bool isAlreadyLoaded = false)
    {
        if (assetName != null)
            Format(isAlreadyLoaded ? "Load Cached: {0} - {1}" : "Load Succeeded: {0} - {1}", assetBundleName, assetName);
        else
            Format(isAlreadyLoaded ? "Load cached: {0}" : "Load Succeeded: {0}", assetBundleName);
    }

    /// <summary>Records a failure of a package or of one of its assets.</summary>
    public static void Error(object? error, string assetBundleName, string? assetName = null) =>
        Error(assetName != null
            ? string.Format(CultureInfo.InvariantCulture, "{0}: {1} - {2}", error, assetBundleName, assetName)
            : string.Format(CultureInfo.InvariantCulture, "{0}: {1}", error, assetBundleName));

    /// <summary>Adds the text of <paramref name="log"/> in the red tag.</summary>
    public static void Error(object? log) => Debug.AddLogError(log);

    /// <summary>Adds a separator line.</summary>
    public static void AddLine() => Debug.AddLine();

    /// <summary>Sets the keyed entry <paramref name="key"/> to <paramref name="log"/>.</summary>
    public static void LogKey(string key, object? log) => Debug.AddKey(key, log);

    /// <summary>Forgets the log object; the next use creates a new, empty one.</summary>
    public static void Clear() => debug = null;
}
