using Engine.Core;
using Sdk.Analytics;

namespace Kesto;

/// <summary>Sends a design event followed by a progression event to the second analytics service.</summary>
/// <remarks>Every send does nothing until <see cref="Initialize"/> has run. Main thread.</remarks>
public static class ProgressionAnalyticsManager
{
    // Set once the second service is initialised; there is no way back (but for tests).
    private static bool isInitialized;

    static ProgressionAnalyticsManager() => ProcessStatics.Register(Reset);

    /// <summary>The design-event names: a member's name is the event's name.</summary>
    public enum EventType
    {
        ClearLevel = 0,
        Pancake = 1,
    }

    /// <summary>The outcome of a stage, offered to callers.</summary>
    public enum ProgressionType
    {
        Win = 0,
        Lose = 1,
    }

    /// <summary>Whether the second service is initialised.</summary>
    public static bool IsInitialized => isInitialized;

    /// <summary>Initialises the second service, then marks it ready.</summary>
    public static void Initialize()
    {
        ProgressionAnalytics.Initialize();
        isInitialized = true;
    }

    /// <summary>Sets the service's first custom dimension.</summary>
    public static void SetDimension(string dimension)
    {
        if (isInitialized)
            ProgressionAnalytics.SetCustomDimension01(dimension);
    }

    /// <summary>Design event "Boot", then progression start "BootProgress".</summary>
    public static void SendBootEvent() => SendStartEvent("Boot", "BootProgress");

    /// <summary>Design event <paramref name="eventName"/>, then a progression event of <paramref name="status"/> named <paramref name="progress"/>.</summary>
    public static void SendEvent(string eventName, ProgressionStatus status, string progress)
    {
        if (!isInitialized)
            return;
        ProgressionAnalytics.AddDesignEvent(eventName);
        ProgressionAnalytics.AddProgressionEvent(status, progress);
    }

    public static void SendStartEvent(string eventName, string progress) => SendEvent(eventName, ProgressionStatus.Start, progress);

    public static void SendStartEvent(EventType type, string progress) => SendStartEvent(type.ToString(), progress);

    public static void SendCompleteEvent(string eventName, string progress) => SendEvent(eventName, ProgressionStatus.Complete, progress);

    public static void SendCompleteEvent(EventType type, string progress) => SendCompleteEvent(type.ToString(), progress);

    /// <summary>Forgets the initialisation, as a new process would; for tests.</summary>
    internal static void Reset() => isInitialized = false;

    /// <summary>Design event ClearLevel, then progression complete named the level as "{0:D3}".</summary>
    public static void SendClearLevel(int level) => SendCompleteEvent(EventType.ClearLevel, EventAnalyticsManager.Format(level));

    /// <summary>Design event Pancake, then progression complete named the stacked count as "{0:D3}".</summary>
    public static void SendPancakeCount(int count) => SendCompleteEvent(EventType.Pancake, EventAnalyticsManager.Format(count));
}
