using Engine.Diagnostics;

namespace Sdk.Bridges;

/// <summary>The phone's vibration plug-in on the desktop: each request is written to the engine log with its duration.</summary>
public static class VibrationBridge
{
    /// <summary>Vibrates for <paramref name="milliseconds"/>; on the desktop, logs "Vibration: N ms".</summary>
    public static void Vibrate(long milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        Log.Info($"Vibration: {milliseconds} ms");
    }
}
