using System.Globalization;
using Engine.Diagnostics;

namespace Kesto;

/// <summary>Sends named events with one parameter to the first analytics service; drops them until the service is ready.</summary>
/// <remarks>Until the analytics stand-in is wired in, the service is ready at once and events go to the engine log.</remarks>
public static class EventAnalyticsManager
{
    /// <summary>The event names.</summary>
    public enum EventCategory
    {
        GameScene = 0,
        ResultScene = 1,
    }

    /// <summary>The parameter names.</summary>
    public enum ParameterNameType
    {
        ClearLevel = 0,
        Pancake = 1,
    }

    /// <summary>Whether the service is ready.</summary>
    public static bool IsInitialized { get; set; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> runs once it is ready, <paramref name="onError"/> if it cannot be.</summary>
    public static void Initialize(Action? onInitialized = null, Action? onError = null)
    {
        IsInitialized = true;
        Log.Info("EventAnalytics: initialized");
        onInitialized?.Invoke();
    }

    /// <summary>Sends "Boot" with the parameter "Boot" = "Boot".</summary>
    public static void SendBootEvent()
    {
        if (IsInitialized)
            Send("Boot", "Boot", "Boot");
    }

    /// <summary>Sends the event <paramref name="category"/> with one text parameter.</summary>
    public static void SendStringEvent(EventCategory category, ParameterNameType parameterName, string value)
    {
        if (IsInitialized)
            Send(category.ToString(), parameterName.ToString(), value);
    }

    /// <summary>Reports a cleared level.</summary>
    public static void SendClearLevel(int level) =>
        SendStringEvent(EventCategory.GameScene, ParameterNameType.ClearLevel, Padded(level));

    /// <summary>Reports a finished game's count.</summary>
    public static void SendPancakeCount(int count) =>
        SendStringEvent(EventCategory.ResultScene, ParameterNameType.Pancake, Padded(count));

    internal static string Padded(int value) => value.ToString("D3", CultureInfo.InvariantCulture);

    private static void Send(string eventName, string parameterName, string value) =>
        Log.Info($"EventAnalytics: {eventName} {parameterName}={value}");
}
