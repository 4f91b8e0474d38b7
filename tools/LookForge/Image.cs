/*
 * Makes and blends colours as immutable values and stores them in a row-by-row pixel grid. Fill
 * builds a whole picture by asking a callback for the colour at each position.
 */
namespace LookForge;

/// <summary>A colour with straight alpha, each channel 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Skips the first character and leaves alpha at 1: "#FF8000" gives 1, 128/255 (about 0.502),
    /// 0.
    /// </summary>
    public static Rgba Hex(string hex) => new(
        Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is kept and nothing is clamped, so k above 1 can push a channel past 1.
    /// </summary>
    public Rgba Times(float k) => new(R * k, G * k, B * k, A);

    /// <summary><paramref name="top"/> laid over this colour with its alpha scaled by <paramref name="cover"/>.</summary>
    public Rgba Over(Rgba top, float cover = 1f)
    {
        var a = Math.Clamp(top.A * cover, 0f, 1f);
        // With both alphas 0.5 this is 0.75, so top weighs 2/3 and the base 1/3.
        var outA = a + A * (1f - a);
        // Avoids dividing by zero below when both colours are fully transparent.
        if (outA <= 0f)
            return new(0f, 0f, 0f, 0f);
        return new((top.R * a + R * A * (1f - a)) / outA, (top.G * a + G * A * (1f - a)) / outA, (top.B * a + B * A * (1f - a)) / outA, outA);
    }
}

/// <summary>A picture of <see cref="Rgba"/> pixels, row 0 at the top.</summary>
public sealed class Image(int width, int height)
{
    private readonly Rgba[] pixels = new Rgba[width * height];

    public int Width { get; } = width;

    public int Height { get; } = height;

    public Rgba this[int x, int y]
    {
        // x must stay below Width: x = Width lands on the next row.
        get => pixels[y * Width + x];
        set => pixels[y * Width + x] = value;
    }

    public static Image Fill(int width, int height, Func<int, int, Rgba> pixel)
    {
        var image = new Image(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image[x, y] = pixel(x, y);
        return image;
    }
}
