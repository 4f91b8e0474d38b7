using Engine.Diagnostics;
using Raylib_cs;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.UI.Typography;

/// <summary>The glyphs of one font rasterized at one pixel size, packed on demand into texture pages.</summary>
/// <remarks>
/// A glyph is rasterized the first time it is drawn, so a font covering thousands of characters costs only what is shown.
/// Rasterizing needs no window; only uploading the pages does.
/// </remarks>
internal sealed class GlyphAtlas : IDisposable
{
    private const int Gap = 2;
    private readonly FontFile file;
    // Room for the printable ASCII glyphs from the start: a score reaching a digit it had not shown yet would otherwise
    // grow the table in the middle of play.
    private readonly Dictionary<int, GlyphSprite?> sprites = new(128);
    private readonly List<Texture2D> pages = new();
    private readonly int pageSize;
    private int penX;
    private int penY;
    private int shelfHeight;

    public GlyphAtlas(FontFile file, int rasterSize)
    {
        this.file = file;
        RasterSize = rasterSize;
        Scale = file.ScaleFor(rasterSize);
        pageSize = rasterSize <= 64 ? 1024 : 2048;
    }

    public int RasterSize { get; }

    /// <summary>Raster pixels per font unit.</summary>
    public float Scale { get; }

    public IReadOnlyList<Texture2D> Pages => pages;

    public int PageSize => pageSize;

    /// <summary>The packed glyph of a code point, rasterizing it first if needed; none for glyphs without pixels.</summary>
    public GlyphSprite? Get(int codepoint)
    {
        if (sprites.TryGetValue(codepoint, out var known))
            return known;
        var sprite = Rasterize(codepoint);
        sprites[codepoint] = sprite;
        return sprite;
    }

    private unsafe GlyphSprite? Rasterize(int codepoint)
    {
        if (file.GlyphIndex(codepoint) == 0)
            return null;
        GlyphInfo* glyphs;
        fixed (byte* data = file.Data)
            glyphs = Raylib.LoadFontData(data, file.Data.Length, RasterSize, &codepoint, 1, FontType.Default);
        if (glyphs == null)
        {
            Log.Warning($"The glyph U+{codepoint:X4} could not be rasterized at {RasterSize} px.");
            return null;
        }
        try
        {
            var g = glyphs[0];
            var w = g.Image.Width;
            var h = g.Image.Height;
            if (g.Image.Data == null || w <= 0 || h <= 0 || char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
                return null;
            if (w + Gap > pageSize || h + Gap > pageSize)
            {
                Log.Warning($"The glyph U+{codepoint:X4} is too big for the atlas at {RasterSize} px.");
                return null;
            }
            var (page, x, y) = Place(w, h);
            var target = pages[page];
            var src = (byte*)g.Image.Data;
            var dst = target.Rgba;
            // White glyphs with the coverage as alpha; the empty page is transparent black.
            for (var row = 0; row < h; row++)
            {
                var d = ((y + row) * pageSize + x) * 4;
                for (var col = 0; col < w; col++)
                {
                    dst[d++] = 255;
                    dst[d++] = 255;
                    dst[d++] = 255;
                    dst[d++] = src[row * w + col];
                }
            }
            target.MarkRowsChanged(y, y + h);
            // The rasterizer reports the bitmap's top from the line's top; the layout wants it from the baseline.
            var top = g.OffsetY - (int)(file.Ascent * Scale);
            return new GlyphSprite(page, x, y, w, h, g.OffsetX, top);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    private (int Page, int X, int Y) Place(int w, int h)
    {
        if (pages.Count == 0)
            NewPage();
        if (penX + w + Gap > pageSize)
        {
            penX = 0;
            penY += shelfHeight;
            shelfHeight = 0;
        }
        if (penY + h + Gap > pageSize)
            NewPage();
        var at = (pages.Count - 1, penX + 1, penY + 1);
        penX += w + Gap;
        shelfHeight = Math.Max(shelfHeight, h + Gap);
        return at;
    }

    private void NewPage()
    {
        pages.Add(new Texture2D(pageSize, pageSize) { ClampToEdge = true });
        penX = penY = shelfHeight = 0;
    }

    public void Dispose()
    {
        foreach (var p in pages)
            p.Dispose();
        pages.Clear();
        sprites.Clear();
    }
}

/// <summary>Where a rasterized glyph sits in its atlas page, and where its bitmap sits from the pen on the baseline.</summary>
/// <param name="Page">The atlas page.</param>
/// <param name="X">The bitmap's left edge in the page, pixels.</param>
/// <param name="Y">The bitmap's top edge in the page, pixels from the top.</param>
/// <param name="Width">The bitmap's width.</param>
/// <param name="Height">The bitmap's height.</param>
/// <param name="Left">Raster pixels from the pen to the bitmap's left edge.</param>
/// <param name="Top">Raster pixels from the baseline down to the bitmap's top edge (negative above the baseline).</param>
internal readonly record struct GlyphSprite(int Page, int X, int Y, int Width, int Height, int Left, int Top);
