namespace Engine.Particles;

/// <summary>A factor that moves in a straight line from <see cref="Start"/> at birth to <see cref="End"/> at death.</summary>
public readonly record struct FloatGradient(float Start, float End)
{
    /// <summary>Always 1: no change over a lifetime.</summary>
    public static FloatGradient One => new(1f, 1f);

    /// <summary>The factor at <paramref name="t"/> of a lifetime (0 birth, 1 death).</summary>
    public float Evaluate(float t) => Start + (End - Start) * Math.Clamp(t, 0f, 1f);
}
