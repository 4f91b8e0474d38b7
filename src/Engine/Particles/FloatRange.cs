namespace Engine.Particles;

/// <summary>A value drawn at random between two bounds for each particle; equal bounds make it constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A constant.</summary>
    public FloatRange(float value)
        : this(value, value)
    {
    }

    public static implicit operator FloatRange(float value) => new(value);

    /// <summary>The value at <paramref name="t"/> (0 gives <see cref="Min"/>, 1 gives <see cref="Max"/>).</summary>
    public float Lerp(float t) => Min + (Max - Min) * t;
}
