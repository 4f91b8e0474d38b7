using Engine.Diagnostics;

namespace Kesto;

/// <summary>Sends a design event followed by a progression event to the second analytics service; drops them until it is initialized.</summary>
/// <remarks>Until the analytics stand-in is wired in, events go to the engine log.</remarks>
public static class ProgressionAnalyticsManager
{
    /// <summary>The design-event names.</summary>
    public enum EventType
    {
        ClearLevel = 0,
        Pancake = 1,
    }

    private static bool isInitialized;

    /// <summary>Whether the service is initialized.</summary>
    public static bool IsInitialized => isInitialized;

    /// <summary>Initializes the service.</summary>
    public static void Initialize() => isInitialized = true;

    /// <summary>Design event "Boot", then progression start "BootProgress".</summary>
    public static void SendBootEvent() => SendEvent("Boot", "Start", "BootProgress");

    /// <summary>Reports a cleared level as a completed progression.</summary>
    public static void SendClearLevel(int level) =>
        SendEvent(nameof(EventType.ClearLevel), "Complete", EventAnalyticsManager.Padded(level));

    /// <summary>Reports a finished game's count as a completed progression.</summary>
    public static void SendPancakeCount(int count) =>
        SendEvent(nameof(EventType.Pancake), "Complete", EventAnalyticsManager.Padded(count));

    /// <summary>Forgets the initialization, as a new process would.</summary>
    internal static void Reset() => isInitialized = false;

    private static void SendEvent(string eventName, string status, string progress)
    {
        if (!isInitialized)
            return;
        Log.Info($"ProgressionAnalytics: design {eventName}");
        Log.Info($"ProgressionAnalytics: progression {status} {progress}");
    }
}
