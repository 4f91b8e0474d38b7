using System.Globalization;
using Engine.Core;
using Sdk.Analytics;
using ZQ;

namespace Kesto;

/// <summary>Sends named events with one parameter to the first analytics service, once its readiness check has succeeded.</summary>
/// <remarks>
/// Events asked for before readiness are dropped, not queued. The readiness completion runs on a worker thread and
/// sends from there; everything else comes from the main thread. No failure of the service reaches the caller.
/// </remarks>
public static class EventAnalyticsManager
{
    private const string LogPrefix = "[EventAnalyticsManager] ";

    private static volatile bool isInitialized;

    static EventAnalyticsManager() => ProcessStatics.Register(() => isInitialized = false);

    /// <summary>The event names: a member's name is the event's name.</summary>
    public enum EventCategory
    {
        GameScene = 0,
        ResultScene = 1,
    }

    /// <summary>The parameter names: a member's name is the parameter's name.</summary>
    public enum ParameterNameType
    {
        ClearLevel = 0,
        Pancake = 1,
    }

    /// <summary>True once the service is ready; set from the readiness completion on a worker thread.</summary>
    public static bool IsInitialized
    {
        get => isInitialized;
        set => isInitialized = value;
    }

    /// <summary>The completion step of the last <see cref="Initialize"/>; tests wait for it.</summary>
    internal static Task? Completion { get; private set; }

    /// <summary>Starts the service's readiness check; its completion (on a worker thread) sends the app-open event and calls back.</summary>
    /// <param name="onInitialized">Called when the service is ready (at boot: <see cref="SendBootEvent"/>).</param>
    /// <param name="onError">Called when the check fails; the service then stays silent for the run.</param>
    public static void Initialize(Action? onInitialized = null, Action? onError = null)
    {
        // Settle the log's debug switch here: reading it first on the worker thread would load the configuration there.
        _ = ZQDebug.IsActiveLog;
        Task<DependencyStatus> check;
        try
        {
            check = EventAnalytics.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Fail($"the readiness check could not start: {e.Message}", onError);
            return;
        }
        // Default scheduler: the completion always runs on a worker thread, also when the check has already finished.
        Completion = check.ContinueWith(t => Complete(t, onInitialized, onError), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Sends "Boot" with the text parameter "Boot" = "Boot"; dropped before readiness.</summary>
    public static void SendBootEvent()
    {
        if (!IsInitialized)
            return;
        ZQDebug.Log(LogPrefix + "Boot送信前");
        try
        {
            EventAnalytics.LogEvent("Boot", "Boot", "Boot");
            ZQDebug.Log(LogPrefix + "Boot送信後");
        }
        catch (Exception e)
        {
            ZQDebug.LogError(e);
        }
    }

    /// <summary>Sends event <paramref name="category"/> with one text parameter; dropped before readiness.</summary>
    public static void SendStringEvent(EventCategory category, ParameterNameType parameterName, string value) =>
        Send(() => EventAnalytics.LogEvent(category.ToString(), parameterName.ToString(), value));

    /// <summary>Sends event <paramref name="category"/> with one 32-bit integer parameter; dropped before readiness.</summary>
    public static void SendIntEvent(EventCategory category, ParameterNameType parameterName, int value) =>
        Send(() => EventAnalytics.LogEvent(category.ToString(), parameterName.ToString(), value));

    /// <summary>Sends event <paramref name="category"/> with one 64-bit integer parameter; dropped before readiness.</summary>
    public static void SendLongEvent(EventCategory category, ParameterNameType parameterName, long value) =>
        Send(() => EventAnalytics.LogEvent(category.ToString(), parameterName.ToString(), value));

    /// <summary>Sends event <paramref name="category"/> with one floating-point parameter; dropped before readiness.</summary>
    public static void SendDoubleEvent(EventCategory category, ParameterNameType parameterName, double value) =>
        Send(() => EventAnalytics.LogEvent(category.ToString(), parameterName.ToString(), value));

    /// <summary>Reports a cleared level: event GameScene, parameter ClearLevel = the level as "{0:D3}".</summary>
    public static void SendClearLevel(int level) =>
        SendStringEvent(EventCategory.GameScene, ParameterNameType.ClearLevel, Format(level));

    /// <summary>Reports a finished game: event ResultScene, parameter Pancake = the stacked count as "{0:D3}".</summary>
    public static void SendPancakeCount(int count) =>
        SendStringEvent(EventCategory.ResultScene, ParameterNameType.Pancake, Format(count));

    internal static string Format(int value) => string.Format(CultureInfo.InvariantCulture, "{0:D3}", value);

    private static void Send(Action send)
    {
        if (!IsInitialized)
            return;
        try
        {
            send();
        }
        catch (Exception e)
        {
            ZQDebug.LogError(e);
        }
    }

    private static void Complete(Task<DependencyStatus> check, Action? onInitialized, Action? onError)
    {
        if (check.IsFaulted)
        {
            Fail($"the readiness check failed: {check.Exception!.GetBaseException().Message}", onError);
            return;
        }
        var status = check.IsCanceled ? (DependencyStatus?)null : check.GetAwaiter().GetResult();
        if (status != DependencyStatus.Available)
        {
            Fail(status == null ? "the readiness check was cancelled" : $"status = {status}", onError);
            return;
        }
        IsInitialized = true;
        ZQDebug.Log(LogPrefix + "初期化が完了しました");
        try
        {
            EventAnalytics.LogEvent(EventAnalytics.AppOpenEventName);
        }
        catch (Exception e)
        {
            ZQDebug.LogError(LogPrefix + "app_open の送信に失敗しました");
            ZQDebug.LogError(e);
        }
        Invoke(onInitialized, nameof(onInitialized));
    }

    private static void Fail(string reason, Action? onError)
    {
        ZQDebug.LogError(LogPrefix + "初期化に失敗しました: " + reason);
        Invoke(onError, nameof(onError));
    }

    // On the worker thread nobody would observe an exception from a callback; log it instead of losing it.
    private static void Invoke(Action? callback, string name)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            ZQDebug.LogError(LogPrefix + name + ": " + e);
            Engine.Diagnostics.Log.Exception(e, "EventAnalyticsManager " + name);
        }
    }
}
