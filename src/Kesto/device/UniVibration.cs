using Sdk.Bridges;

namespace Kesto;

/// <summary>Vibration in three strengths through the phone's vibration plug-in.</summary>
/// <remarks>The desktop stands in for the Android build: vibration is by duration, and the system-sound path does nothing.</remarks>
public static class UniVibration
{
    /// <summary>Vibrates with the platform's value for <paramref name="vibrationType"/>.</summary>
    public static void Vibrate(VibrationType vibrationType = VibrationType.Middle) => VibrateAndroid(vibrationType);

    /// <summary>Asks the plug-in to vibrate for the type's milliseconds.</summary>
    public static void VibrateAndroid(VibrationType vibrationType) =>
        VibrationBridge.Vibrate(GetVibrationValue(vibrationType, true));

    /// <summary>Plays the type's system sound on the other phone platform; nothing in this build.</summary>
    public static void VibrateIOS(VibrationType vibrationType)
    {
    }

    /// <summary>The table value of a type: milliseconds if <paramref name="isAndroid"/>, else the system sound id; 0 for an unknown type.</summary>
    public static int GetVibrationValue(VibrationType vibrationType, bool isAndroid) => vibrationType switch
    {
        VibrationType.Short => isAndroid ? 10 : 1519,
        VibrationType.Middle => isAndroid ? 50 : 1102,
        VibrationType.Long => isAndroid ? 250 : 1350,
        _ => 0,
    };
}
