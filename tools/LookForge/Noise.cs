namespace LookForge;

/// <summary>Value noise from an integer hash: the same seed always draws the same texture.</summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth noise in 0..1 at (x, y) with features about one unit apart.</summary>
    public static float Value(float x, float y, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        var a = Hash(x0, y0, seed) + (Hash(x0 + 1, y0, seed) - Hash(x0, y0, seed)) * fx;
        var b = Hash(x0, y0 + 1, seed) + (Hash(x0 + 1, y0 + 1, seed) - Hash(x0, y0 + 1, seed)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>Three octaves of <see cref="Value"/>, in 0..1.</summary>
    public static float Fractal(float x, float y, int seed) =>
        (Value(x, y, seed) * 0.57f + Value(x * 2.1f, y * 2.1f, seed + 1) * 0.29f + Value(x * 4.3f, y * 4.3f, seed + 2) * 0.14f);

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
