namespace Engine.Particles;

/// <summary>A colour factor that blends from <see cref="Start"/> at birth to <see cref="End"/> at death.</summary>
public readonly record struct ColorGradient(Color Start, Color End)
{
    /// <summary>Always white: no change over a lifetime.</summary>
    public static ColorGradient White => new(Color.White, Color.White);

    /// <summary>The factor at <paramref name="t"/> of a lifetime (0 birth, 1 death).</summary>
    public Color Evaluate(float t) => Color.Lerp(Start, End, t);
}
