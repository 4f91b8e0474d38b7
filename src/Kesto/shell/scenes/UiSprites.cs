using System.Numerics;
using Engine.UI;

namespace Kesto;

/// <summary>White rounded shapes drawn in code for the screens' panels, badges and bar; tinted by the images that show them.</summary>
/// <remarks>Edges are anti-aliased by coverage, so the shapes stay smooth when the canvas scales them down.</remarks>
internal static class UiSprites
{
    /// <summary>A rounded rectangle to slice: corners of <paramref name="radius"/> pixels kept whole, the middle stretched.</summary>
    public static Sprite RoundedRect(int radius, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        var size = radius * 2 + 2;
        return Sprite.Create(size, size, Pixels(size, size, radius), new Vector4(radius), name);
    }

    /// <summary>A pill of the given size with half-round ends, drawn whole (for a filled bar, which crops it).</summary>
    public static Sprite Pill(int width, int height, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return Sprite.Create(width, height, Pixels(width, height, Math.Min(width, height) / 2f), default, name);
    }

    /// <summary>White pixels whose alpha is the share of each pixel inside a rounded rectangle, rows top to bottom.</summary>
    internal static byte[] Pixels(int width, int height, float radius)
    {
        var rgba = new byte[width * height * 4];
        var half = new Vector2(width, height) / 2f;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Distance from the pixel's centre to the shape's edge, negative inside.
                var p = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - half) - (half - new Vector2(radius));
                var d = Vector2.Max(p, Vector2.Zero).Length() + MathF.Min(MathF.Max(p.X, p.Y), 0f) - radius;
                var i = (y * width + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(Math.Clamp(0.5f - d, 0f, 1f) * 255f);
            }
        return rgba;
    }
}
