namespace Sdk.Ads;

/// <summary>A banner's size in design pixels, scaled to the window when drawn.</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>The standard banner: 320 × 50.</summary>
    public static BannerSize Standard => new(320, 50);
}
