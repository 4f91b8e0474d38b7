using Engine.Diagnostics;

namespace Sdk.Tracking;

/// <summary>The tracking-permission request on the desktop: there is no prompt, so the answer comes at once.</summary>
public static class TrackingPermission
{
    /// <summary>Whether this platform asks the player for tracking permission; never on the desktop.</summary>
    public static bool IsPromptAvailable => false;

    /// <summary>The last answer; <see cref="TrackingStatus.NotApplicable"/> on the desktop.</summary>
    public static TrackingStatus Status => TrackingStatus.NotApplicable;

    /// <summary>Asks for tracking permission; on the desktop <paramref name="onAnswered"/> runs inside the call.</summary>
    public static void RequestAuthorization(Action<TrackingStatus> onAnswered)
    {
        ArgumentNullException.ThrowIfNull(onAnswered);
        Log.Info("Tracking permission: no prompt on the desktop; continuing.");
        onAnswered(Status);
    }
}
