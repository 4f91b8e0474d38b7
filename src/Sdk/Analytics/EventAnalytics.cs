using System.Globalization;
using Engine.Core;

namespace Sdk.Analytics;

/// <summary>The first analytics service on the desktop: named events with at most one parameter, after an asynchronous readiness check.</summary>
/// <remarks>
/// Events go to <c>analytics-events.jsonl</c> in the data folder, one JSON line each, to <see cref="Recorder"/> and to the
/// engine log.
/// The readiness check completes on a worker thread; sending is safe from any thread. Process-wide, like the SDK it
/// stands in for.
/// </remarks>
public static class EventAnalytics
{
    /// <summary>The service's name in its records.</summary>
    public const string ServiceName = "events";

    /// <summary>The file, in the persistent data folder, that the events are appended to.</summary>
    public const string FileName = "analytics-events.jsonl";

    /// <summary>The service's standard event for an app start.</summary>
    public const string AppOpenEventName = "app_open";

    private static readonly AnalyticsSink Sink = new(ServiceName, FileName);
    private static volatile bool isReady;

    /// <summary>How the readiness check turns out.</summary>
    public static EventAnalyticsSettings Settings { get; set; } = new();

    static EventAnalytics() => ProcessStatics.Register(Reset);

    /// <summary>Every event sent, in order.</summary>
    public static AnalyticsRecorder Recorder => Sink.Recorder;

    /// <summary>True once a readiness check has yielded <see cref="DependencyStatus.Available"/>.</summary>
    public static bool IsReady => isReady;

    /// <summary>The file being appended to, once the service is ready.</summary>
    public static string? FilePath => Sink.FilePath;

    /// <summary>Checks that the service can run; the returned task completes on a worker thread.</summary>
    /// <remarks>Call on the main thread of a running engine: the data folder is read there.</remarks>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var folder = GameEngine.Current.Folders.PersistentDataPath;
        var settings = Settings;
        return Task.Run(async () =>
        {
            if (settings.ReadinessDelaySeconds > 0)
                await Task.Delay(TimeSpan.FromSeconds(settings.ReadinessDelaySeconds)).ConfigureAwait(false);
            if (settings.ReadinessThrows)
                throw new InvalidOperationException("The analytics readiness check failed.");
            var status = settings.ReadinessStatus;
            if (status == DependencyStatus.Available)
            {
                Sink.Open(folder);
                isReady = true;
            }
            return status;
        });
    }

    /// <summary>Sends an event without parameters.</summary>
    /// <exception cref="InvalidOperationException">The service is not ready, or it is set to fail.</exception>
    public static void LogEvent(string name) => Send(name, null, null);

    /// <summary>Sends an event with one text parameter.</summary>
    public static void LogEvent(string name, string parameterName, string value) => Send(name, parameterName, value);

    /// <summary>Sends an event with one 32-bit integer parameter.</summary>
    public static void LogEvent(string name, string parameterName, int value) => Send(name, parameterName, value);

    /// <summary>Sends an event with one 64-bit integer parameter.</summary>
    public static void LogEvent(string name, string parameterName, long value) => Send(name, parameterName, value);

    /// <summary>Sends an event with one floating-point parameter.</summary>
    public static void LogEvent(string name, string parameterName, double value) => Send(name, parameterName, value);

    /// <summary>Closes the file and forgets readiness, records and settings, as in a fresh process; for tests.</summary>
    public static void Reset()
    {
        isReady = false;
        Sink.Close();
        Sink.Recorder.Clear();
        Settings = new EventAnalyticsSettings();
    }

    private static void Send(string name, string? parameterName, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!isReady)
            throw new InvalidOperationException($"The analytics service is not ready; the event \"{name}\" was not sent.");
        if (Settings.SendThrows)
            throw new InvalidOperationException($"The analytics service failed to send \"{name}\".");
        var record = new AnalyticsRecord(DateTimeOffset.Now, ServiceName, "event")
        {
            Event = name,
            Parameter = parameterName,
            Value = value,
        };
        Sink.Write(record, parameterName == null
            ? $"EventAnalytics: {name}"
            : string.Create(CultureInfo.InvariantCulture, $"EventAnalytics: {name} {parameterName}={value}"));
    }
}
