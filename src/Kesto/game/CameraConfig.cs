namespace Kesto;

/// <summary>Tuning of the follow camera.</summary>
public sealed class CameraConfig
{
    /// <summary>The view size (half the visible height, world units) at a low tower.</summary>
    public float SizeMin;

    /// <summary>The view size at a tall tower.</summary>
    public float SizeMax;

    /// <summary>The tower height at which the view starts to widen.</summary>
    public float CameraMoveTowerHeightStart;

    /// <summary>The tower height at which the view reaches <see cref="SizeMax"/>.</summary>
    public float CameraMoveTowerHeightEnd;
}
