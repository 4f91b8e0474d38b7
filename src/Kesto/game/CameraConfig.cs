using Engine;
namespace Kesto;

/// <summary>Tuning of the follow camera.</summary>
public sealed class CameraConfig
{
    /// <summary>The view size (half the visible height, world units) at a low tower.</summary>
    [InRange(0.1, 1000)]
    public float SizeMin;

    /// <summary>The view size at a tall tower.</summary>
    [InRange(0.1, 1000)]
    public float SizeMax;

    /// <summary>The tower height at which the view starts to widen.</summary>
    [InRange(0, 1000)]
    public float CameraMoveTowerHeightStart;

    /// <summary>The tower height at which the view reaches <see cref="SizeMax"/>.</summary>
    [InRange(0, 1000)]
    public float CameraMoveTowerHeightEnd;

    /// <summary>The least half width the view keeps, world units: a window narrower than that sees more height instead,
    /// so the tosses at their widest stay inside it. 0 keeps the view size as the tower sets it.</summary>
    [InRange(0, 1000)]
    public float ViewHalfWidthMin;

    /// <summary>Fails unless the view widens over a height span: the camera divides by it.</summary>
    /// <exception cref="InvalidOperationException">The span is empty or runs downwards.</exception>
    internal void Validate()
    {
        if (!(CameraMoveTowerHeightEnd > CameraMoveTowerHeightStart))
            throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"CameraMoveTowerHeightEnd ({CameraMoveTowerHeightEnd}) must be above CameraMoveTowerHeightStart ({CameraMoveTowerHeightStart})"));
    }
}
