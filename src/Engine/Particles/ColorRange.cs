namespace Engine.Particles;

/// <summary>A colour drawn at random between two colours for each particle; equal colours make it constant.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    /// <summary>A constant.</summary>
    public ColorRange(Color value)
        : this(value, value)
    {
    }

    public static implicit operator ColorRange(Color value) => new(value);

    public Color Lerp(float t) => Color.Lerp(Min, Max, t);
}
