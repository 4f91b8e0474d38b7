using System.Numerics;
using Engine.Diagnostics;

namespace Engine.UI.Typography;

/// <summary>A TrueType font for UI text: measures text without a window and rasterizes glyphs on demand for drawing.</summary>
/// <remarks>
/// Sizes are line heights: a size of 32 spans 32 units from the font's ascent to its descent. Layout uses the font's
/// own metrics, so measuring is exact at any size and needs no GPU. Glyphs are rasterized at one of
/// <see cref="RasterSizes"/> (the smallest not below the size on screen) the first time they are drawn, and scaled to fit.
/// Only characters the font has are drawn; a missing one shows as "?" and is logged once.
/// </remarks>
public sealed class Font : IDisposable
{
    private static readonly int[] DefaultRasterSizes = { 24, 48, 96 };
    private readonly Dictionary<int, GlyphAtlas> atlases = new();
    private readonly HashSet<int> reportedMissing = new();
    private readonly int[] rasterSizes;

    private Font(FontFile file, string name, int[] rasterSizes)
    {
        File = file;
        Name = name;
        if (rasterSizes.Length == 0)
            rasterSizes = DefaultRasterSizes;
        foreach (var s in rasterSizes)
            if (s is < 4 or > 512)
                throw new ArgumentOutOfRangeException(nameof(rasterSizes), $"A raster size of {s} px is outside 4 to 512.");
        this.rasterSizes = rasterSizes.Distinct().Order().ToArray();
    }

    /// <summary>The font's name, for logs.</summary>
    public string Name { get; }

    /// <summary>The pixel sizes glyphs are rasterized at, smallest first.</summary>
    public IReadOnlyList<int> RasterSizes => rasterSizes;

    /// <summary>Every code point the font has a glyph for.</summary>
    public IReadOnlyCollection<int> Characters => File.Codepoints;

    /// <summary>True once the font has been released.</summary>
    public bool IsDisposed { get; private set; }

    internal FontFile File { get; }

    /// <summary>Loads a TrueType font file; rasterizes at the given pixel sizes (24, 48 and 96 if none are given).</summary>
    public static Font Load(string path, params int[] rasterSizes)
    {
        if (!System.IO.File.Exists(path))
            throw new FileNotFoundException($"The font {path} does not exist.", path);
        return FromBytes(CappedFile.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), rasterSizes);
    }

    /// <summary>Reads a TrueType font from its bytes.</summary>
    public static Font FromBytes(byte[] data, string name, params int[] rasterSizes) =>
        new(FontFile.Parse(data), name, rasterSizes);

    /// <summary>True if the font has a glyph for the code point.</summary>
    public bool HasCharacter(int codepoint) => File.GlyphIndex(codepoint) != 0;

    /// <summary>The distance from one baseline to the next at a size: the size itself.</summary>
    public float GetLineHeight(float size) => size;

    /// <summary>The height above the baseline at a size.</summary>
    public float GetAscent(float size) => File.Ascent * File.ScaleFor(size);

    /// <summary>The depth below the baseline at a size, as a positive number.</summary>
    public float GetDescent(float size) => -File.Descent * File.ScaleFor(size);

    /// <summary>How far the pen moves after the character at a size; a missing character advances as "?".</summary>
    public float GetAdvance(int codepoint, float size) => File.Advance(Resolve(codepoint)) * File.ScaleFor(size);

    /// <summary>The size of plain text (no tags, no wrapping): the widest line and the number of lines times the line height.</summary>
    public Vector2 MeasureString(string text, float size)
    {
        float widest = 0, line = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += GetAdvance(rune.Value, size);
        }
        return new Vector2(Math.Max(widest, line), lines * GetLineHeight(size));
    }

    /// <summary>The glyph drawn for a code point: its own, else the question mark's, else the missing glyph.</summary>
    internal int Resolve(int codepoint)
    {
        var g = File.GlyphIndex(codepoint);
        if (g != 0 || codepoint is '\n' or '\r' or '\t')
            return g;
        if (reportedMissing.Add(codepoint))
            Log.Warning($"The font '{Name}' has no glyph for U+{codepoint:X4}; it is shown as '?'.");
        return File.GlyphIndex('?');
    }

    /// <summary>The code point whose glyph is drawn for <paramref name="codepoint"/>.</summary>
    internal int DrawnCodepoint(int codepoint) => HasCharacter(codepoint) ? codepoint : '?';

    /// <summary>The atlas for text shown at <paramref name="pixelSize"/> screen pixels.</summary>
    internal GlyphAtlas AtlasFor(float pixelSize)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var chosen = rasterSizes[^1];
        foreach (var s in rasterSizes)
            if (s >= pixelSize * 0.95f)
            {
                chosen = s;
                break;
            }
        if (!atlases.TryGetValue(chosen, out var atlas))
            atlases[chosen] = atlas = new GlyphAtlas(File, chosen);
        return atlas;
    }

    /// <summary>Releases the glyph pages and their GPU textures.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        foreach (var a in atlases.Values)
            a.Dispose();
        atlases.Clear();
    }

    public override string ToString() => Name;
}
