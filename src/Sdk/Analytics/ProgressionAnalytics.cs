using Engine.Core;
using Engine.Diagnostics;

namespace Sdk.Analytics;

/// <summary>The second analytics service on the desktop: design events and progression events.</summary>
/// <remarks>
/// Events go to <c>analytics-progression.jsonl</c> in the data folder, one JSON line each, to <see cref="Recorder"/> and
/// to the engine log.
/// It never throws to its caller: events before <see cref="Initialize"/> are dropped with a warning, and a failed
/// write is logged. Process-wide; main thread.
/// </remarks>
public static class ProgressionAnalytics
{
    /// <summary>The service's name in its records.</summary>
    public const string ServiceName = "progression";

    /// <summary>The file, in the persistent data folder, that the events are appended to.</summary>
    public const string FileName = "analytics-progression.jsonl";

    private static readonly AnalyticsSink Sink = new(ServiceName, FileName);

    static ProgressionAnalytics() => ProcessStatics.Register(Reset);

    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Custom dimension 1, sent with every later event; none until set.</summary>
    public static string? CustomDimension01 { get; private set; }

    /// <summary>Every event sent, in order.</summary>
    public static AnalyticsRecorder Recorder => Sink.Recorder;

    /// <summary>The file being appended to, once initialised.</summary>
    public static string? FilePath => Sink.FilePath;

    /// <summary>Starts the service; its file is opened in the running engine's data folder.</summary>
    public static void Initialize()
    {
        Sink.Open(GameEngine.Current.Folders.PersistentDataPath);
        IsInitialized = true;
    }

    /// <summary>Sets custom dimension 1.</summary>
    public static void SetCustomDimension01(string dimension) => CustomDimension01 = dimension;

    /// <summary>Sends a design event.</summary>
    public static void AddDesignEvent(string eventName) =>
        Send(
            new AnalyticsRecord(DateTimeOffset.Now, ServiceName, "design") { Event = eventName, Dimension = CustomDimension01 },
            $"ProgressionAnalytics: design {eventName}");

    /// <summary>Sends a progression event of <paramref name="status"/> named <paramref name="progression01"/>.</summary>
    public static void AddProgressionEvent(ProgressionStatus status, string progression01) =>
        Send(
            new AnalyticsRecord(DateTimeOffset.Now, ServiceName, "progression")
            {
                Status = status.ToString().ToLowerInvariant(),
                Progression = progression01,
                Dimension = CustomDimension01,
            },
            $"ProgressionAnalytics: progression {status} {progression01}");

    /// <summary>Closes the file and forgets the state and records, as in a fresh process; for tests.</summary>
    public static void Reset()
    {
        IsInitialized = false;
        CustomDimension01 = null;
        Sink.Close();
        Sink.Recorder.Clear();
    }

    private static void Send(AnalyticsRecord record, string logLine)
    {
        if (!IsInitialized)
        {
            Log.Warning($"The progression analytics service is not initialised; the {record.Kind} event was dropped.");
            return;
        }
        Sink.Write(record, logLine);
    }
}
