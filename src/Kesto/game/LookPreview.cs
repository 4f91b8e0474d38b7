using Engine;
using Engine.Rendering;

namespace Kesto;

/// <summary>A pancake look seen from above, as a small round picture for the title's picker.</summary>
public static class LookPreview
{
    /// <summary>Where the top ends and the browned rim begins, as a share of the radius (the top mesh's own).</summary>
    private const float TopShare = 0.86f;

    /// <summary>RGBA bytes of a <paramref name="size"/>-pixel square: the top's texture unwrapped back onto a disc, the rim around it.</summary>
    public static byte[] Render(PancakeLook look, Texture2D? top, Texture2D? side, int size = 96)
    {
        var topColor = Color.TryParseHex(look.topColor, out var t) ? t : Color.White;
        var edgeColor = Color.TryParseHex(look.edgeColor, out var e) ? e : Color.White;
        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var x = (px + 0.5f) / size * 2f - 1f;
                var y = (py + 0.5f) / size * 2f - 1f;
                var r = MathF.Sqrt(x * x + y * y);
                if (r > 1f)
                    continue;
                var u = (MathF.Atan2(y, x) / MathF.Tau + 1f) % 1f;
                Color color;
                if (r < TopShare)
                {
                    var v = 1f - r / TopShare;
                    color = Sample(top, u, v) * topColor;
                }
                else
                {
                    color = Sample(side, u, 0.5f) * edgeColor * (1f - 0.35f * (r - TopShare) / (1f - TopShare));
                }
                // A soft edge, so the disc is not jagged.
                var alpha = Math.Clamp((1f - r) * size / 2f, 0f, 1f);
                var (cr, cg, cb, _) = (color with { A = 1f }).ToBytes();
                var i = (py * size + px) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (cr, cg, cb, (byte)(alpha * 255f));
            }
        }
        return rgba;
    }

    private static Color Sample(Texture2D? texture, float u, float v) =>
        texture == null
            ? Color.White
            : texture.GetPixel(Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1), Math.Clamp((int)(v * texture.Height), 0, texture.Height - 1));
}
