namespace LookForge;

/// <summary>The textures of the game's looks and backdrops, drawn from recipes.</summary>
/// <remarks>
/// Pancake tops are drawn in the lathe's own coordinates: x once round the pancake, y from the rim (row 0) to the
/// middle (last row). Each texel is worked out from its place on the real, round top, so spots come out round.
/// </remarks>
public static class Recipes
{
    public const int TopWidth = 256;
    public const int TopHeight = 96;

    /// <summary>A pancake top from a pattern over the round top: (x, y) in -1..1, r the distance from the middle.</summary>
    public static Image Top(Func<float, float, float, Rgba> pattern) => Image.Fill(TopWidth, TopHeight, (x, y) =>
    {
        var theta = (x + 0.5f) / TopWidth * MathF.Tau;
        var r = 1f - (y + 0.5f) / TopHeight;
        var (sin, cos) = MathF.SinCos(theta);
        return pattern(r * cos, r * sin, r);
    });

    /// <summary>Near white with a soft grain and a faintly darker rim: the plain look keeps its colours from the material.</summary>
    public static Image Plain() => Top((x, y, r) =>
    {
        var grain = 0.93f + 0.07f * Noise.Fractal(x * 9f, y * 9f, 11);
        return new Rgba(1f, 1f, 1f).Times(grain * (1f - 0.12f * Ring(r, 0.97f, 0.08f)));
    });

    /// <summary>Golden brown with darker lacy browning where the batter caught the pan.</summary>
    public static Image Browned() => Top((x, y, r) =>
    {
        var baseColor = Rgba.Lerp(Rgba.Hex("#D9A05A"), Rgba.Hex("#C2823C"), r);
        var n = Noise.Fractal(x * 6f + 3f, y * 6f, 21);
        var lace = Smooth(0.52f, 0.62f, n);
        var fine = Noise.Value(x * 30f, y * 30f, 22) * 0.08f;
        return Rgba.Lerp(baseColor, Rgba.Hex("#7E4519"), lace * 0.85f).Times(0.96f + fine);
    });

    /// <summary>A pat of butter melting in the middle of a golden top.</summary>
    public static Image Butter() => Top((x, y, r) =>
    {
        var top = Rgba.Lerp(Rgba.Hex("#E9AE55"), Rgba.Hex("#D08A3A"), r).Times(0.95f + 0.05f * Noise.Fractal(x * 8f, y * 8f, 31));
        // The melt: a glossy pale pool around the pat.
        var melt = 1f - Smooth(0.25f, 0.5f, r + 0.05f * Noise.Value(x * 5f, y * 5f, 32));
        top = Rgba.Lerp(top, Rgba.Hex("#F7D67C"), melt * 0.8f);
        // The pat: a square turned a little, with a brighter top face.
        var (s, c) = MathF.SinCos(0.35f);
        var u = x * c - y * s;
        var v = x * s + y * c;
        var pat = Math.Max(Math.Abs(u), Math.Abs(v));
        if (pat < 0.2f)
            return Rgba.Lerp(Rgba.Hex("#FFF6C4"), Rgba.Hex("#F9E48E"), Smooth(0.1f, 0.2f, pat) + 0.4f * Smooth(-0.2f, 0.2f, u + v));
        return top;
    });

    /// <summary>Blueberries and raspberries scattered over a golden top, with a spot of cream in the middle.</summary>
    public static Image Berries()
    {
        var berries = new List<(float X, float Y, float R, Rgba Color)>();
        for (var i = 0; i < 11; i++)
        {
            var angle = i * 2.399963f + 0.4f;
            var radius = 0.3f + 0.45f * Noise.Hash(i, 1, 41);
            var blue = i % 3 != 0;
            berries.Add((radius * MathF.Cos(angle), radius * MathF.Sin(angle), blue ? 0.085f : 0.105f, Rgba.Hex(blue ? "#3A3E8C" : "#C7304A")));
        }
        return Top((x, y, r) =>
        {
            var color = Rgba.Lerp(Rgba.Hex("#E4A552"), Rgba.Hex("#C9843A"), r).Times(0.95f + 0.05f * Noise.Fractal(x * 8f, y * 8f, 42));
            if (r < 0.17f)
                color = Rgba.Lerp(Rgba.Hex("#FFFDF5"), Rgba.Hex("#F3E7D2"), r / 0.17f);
            foreach (var (bx, by, br, berry) in berries)
            {
                var d = MathF.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by));
                if (d < br)
                {
                    // A highlight up and to the left makes each one round.
                    var light = MathF.Sqrt(((x - bx + br * 0.35f) * (x - bx + br * 0.35f)) + ((y - by + br * 0.35f) * (y - by + br * 0.35f))) / br;
                    color = Rgba.Lerp(berry.Times(0.75f), Rgba.Lerp(berry, new Rgba(1f, 1f, 1f), 0.45f), Smooth(0.9f, 0.1f, light));
                }
            }
            return color;
        });
    }

    /// <summary>A cocoa top with a dark chocolate drizzle in waves across it.</summary>
    public static Image Chocolate() => Top((x, y, r) =>
    {
        var color = Rgba.Lerp(Rgba.Hex("#9A6238"), Rgba.Hex("#7A4726"), r).Times(0.94f + 0.06f * Noise.Fractal(x * 8f, y * 8f, 51));
        var wave = MathF.Abs(MathF.Sin(x * 7.5f + MathF.Sin(y * 3.2f) * 1.4f));
        if (wave < 0.2f && r < 0.9f)
            color = Rgba.Lerp(Rgba.Hex("#4A2714"), Rgba.Hex("#2E170B"), wave / 0.2f);
        return color;
    });

    /// <summary>A green tea top dusted with paler powder, darker towards the rim.</summary>
    public static Image Matcha() => Top((x, y, r) =>
    {
        var color = Rgba.Lerp(Rgba.Hex("#9DBE5E"), Rgba.Hex("#6F9340"), r * r);
        var dust = Noise.Value(x * 40f, y * 40f, 61);
        if (dust > 0.72f)
            color = Rgba.Lerp(color, Rgba.Hex("#D6E7A4"), (dust - 0.72f) * 3f);
        return color.Times(0.95f + 0.05f * Noise.Fractal(x * 7f, y * 7f, 62));
    });

    /// <summary>A gold top with bright rings, for a run worth showing off.</summary>
    public static Image Golden() => Top((x, y, r) =>
    {
        var color = Rgba.Lerp(Rgba.Hex("#FFD86A"), Rgba.Hex("#E0A526"), r);
        var ring = 0.5f + 0.5f * MathF.Sin(r * 42f);
        color = Rgba.Lerp(color, Rgba.Hex("#FFF3C0"), Smooth(0.75f, 1f, ring) * 0.6f);
        var sparkle = Noise.Hash((int)((x + 1f) * 60f), (int)((y + 1f) * 60f), 71);
        return sparkle > 0.985f ? new Rgba(1f, 1f, 0.92f) : color;
    });

    /// <summary>The side of every pancake: fine batter grain, browned near the bottom where it sat in the pan.</summary>
    public static Image Side() => Image.Fill(128, 64, (x, y) =>
    {
        var v = (y + 0.5f) / 64f;
        var grain = 0.9f + 0.1f * Noise.Fractal(x / 6f, y / 3f, 81);
        var browned = 1f - 0.35f * Smooth(0.42f, 0.3f, v);
        return new Rgba(1f, 1f, 1f).Times(grain * browned);
    });

    /// <summary>Shelves with jars and cups, in the kitchen's warm shadow.</summary>
    public static Image Shelves() => Distant(256, 64, (x, y) =>
    {
        var shelf = y > 58;
        var slot = x / 32;
        var local = x % 32 - 16;
        var h = 18 + (int)(Noise.Hash(slot, 3, 91) * 30f);
        var w = 6 + (int)(Noise.Hash(slot, 4, 91) * 8f);
        var item = Math.Abs(local) < w && y > 58 - h;
        // A cup's handle on every third slot.
        var handle = slot % 3 == 1 && local > w && local < w + 4 && y > 58 - h + 4 && y < 58 - h / 2;
        return shelf || item || handle ? 0.55f : 0f;
    }, Rgba.Hex("#C58A58"));

    /// <summary>Rolling hills with round trees.</summary>
    public static Image Hills() => Distant(256, 64, (x, y) =>
    {
        var hill = 40f + 10f * MathF.Sin(x / 256f * MathF.Tau * 2f) + 5f * MathF.Sin(x / 256f * MathF.Tau * 5f + 1f);
        if (y > hill)
            return 0.8f;
        for (var t = 0; t < 7; t++)
        {
            var tx = 20 + t * 36 + (int)(Noise.Hash(t, 5, 92) * 14f);
            var ty = 40f + 10f * MathF.Sin(tx / 256f * MathF.Tau * 2f) + 5f * MathF.Sin(tx / 256f * MathF.Tau * 5f + 1f) - 9f;
            if ((x - tx) * (x - tx) + (y - ty) * (y - ty) < 49)
                return 0.9f;
        }
        return 0f;
    }, Rgba.Hex("#6E9E5C"));

    /// <summary>A skyline whose windows are lit.</summary>
    public static Image Skyline()
    {
        var image = new Image(256, 64);
        for (var x = 0; x < 256; x++)
        {
            var block = x / 18;
            var top = 10 + (int)(Noise.Hash(block, 6, 93) * 34f);
            for (var y = 0; y < 64; y++)
            {
                if (y < top)
                {
                    image[x, y] = new Rgba(0f, 0f, 0f, 0f);
                    continue;
                }
                var lit = (x % 18) is > 2 and < 15 && x % 4 < 2 && y % 6 < 3 && y > top + 3 && Noise.Hash(x / 4, y / 6, 94) > 0.55f;
                image[x, y] = lit ? Rgba.Hex("#FFD98A") : Rgba.Hex("#2A2F55");
            }
        }
        return image;
    }

    private static Image Distant(int width, int height, Func<int, int, float> cover, Rgba color) =>
        Image.Fill(width, height, (x, y) => color with { A = cover(x, y) });

    private static float Ring(float r, float at, float width) => MathF.Max(0f, 1f - MathF.Abs(r - at) / width);

    private static float Smooth(float from, float to, float t)
    {
        var k = Math.Clamp((t - from) / (to - from), 0f, 1f);
        return k * k * (3f - 2f * k);
    }
}
