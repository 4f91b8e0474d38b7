namespace Sdk.Tracking;

/// <summary>The player's answer to the tracking-permission request.</summary>
public enum TrackingStatus
{
    /// <summary>The platform has no tracking-permission prompt; nothing is asked.</summary>
    NotApplicable = 0,
    NotDetermined = 1,
    Restricted = 2,
    Denied = 3,
    Authorized = 4,
}
