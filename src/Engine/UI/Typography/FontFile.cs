/*
 * Turns the bytes of a TrueType font into lookup tables, so that text can be measured by plain
 * array and dictionary reads. Parse is the way in: it runs ParseTables, which finds each table
 * through the file's directory, has ReadCmap build the character map, and hands everything to the
 * private constructor. After that no field changes. Callers go from code point to glyph with
 * GlyphIndex, from glyph to Advance or Box in font units, and multiply by ScaleFor to get pixels.
 */
using System.Buffers.Binary;

namespace Engine.UI.Typography;

/// <summary>The tables of a TrueType font file that layout needs: character map, advances, glyph boxes and vertical metrics.</summary>
/// <remarks>Read once, without a window; glyph outlines are left to the rasterizer.</remarks>
internal sealed class FontFile
{
    /// <summary>
    /// Holds no entry for glyph 0, so a failed lookup and a missing character both come out as 0,
    /// and Codepoints lists just the characters that have a glyph.
    /// </summary>
    private readonly Dictionary<int, int> glyphByCodepoint;
    /// <summary>
    /// May be shorter than the glyph count, but never empty, because ParseTables rejects a font
    /// with no metrics.
    /// </summary>
    private readonly ushort[] advances;
    private readonly GlyphBox[] boxes;

    private FontFile(byte[] data, int unitsPerEm, int ascent, int descent, int lineGap,
        Dictionary<int, int> cmap, ushort[] advances, GlyphBox[] boxes)
    {
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        glyphByCodepoint = cmap;
        this.advances = advances;
        this.boxes = boxes;
    }

    /// <summary>
    /// The same array that was given to Parse, not a copy. GlyphAtlas passes it to the rasterizer,
    /// so its content must stay unchanged while the font is in use.
    /// </summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>Above the baseline, font units (hhea).</summary>
    public int Ascent { get; }

    /// <summary>Below the baseline, font units, negative (hhea).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public int GlyphCount => boxes.Length;

    public IReadOnlyCollection<int> Codepoints => glyphByCodepoint.Keys;

    /// <summary>Pixels per font unit for a line of <paramref name="size"/> pixels from ascent to descent (as the rasterizer scales).</summary>
    public float ScaleFor(float size) => size / (Ascent - Descent);

    /// <summary>The glyph index of a code point, or 0 (the missing glyph).</summary>
    public int GlyphIndex(int codepoint) => glyphByCodepoint.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>
    /// Glyphs past the last stored advance share that last one, as TrueType fonts use for runs of
    /// equal width: with 3 advances, glyph 10 gets advances[2].
    /// </summary>
    public int Advance(int glyph) => advances[Math.Min(glyph, advances.Length - 1)];

    /// <summary>
    /// A glyph index past the end gives the all-zero box, which counts as empty.
    /// </summary>
    public GlyphBox Box(int glyph) => glyph < boxes.Length ? boxes[glyph] : default;

    /// <summary>
    /// Offsets are not checked one by one while reading. A read past the end throws from the slice
    /// or the reader, and is turned here into one InvalidDataException; those thrown by ParseTables
    /// itself pass through with their own message.
    /// </summary>
    public static FontFile Parse(byte[] data)
    {
        try
        {
            return ParseTables(data);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("The font file is truncated or damaged.", e);
        }
    }

    private static FontFile ParseTables(byte[] data)
    {
        var span = data.AsSpan();
        var version = U32(span, 0);
        if (version != 0x00010000 && version != 0x74727565)
            throw new InvalidDataException(version == 0x4F54544F
                ? "Only fonts with TrueType outlines are supported (this one has CFF outlines)."
                : "The file is not a TrueType font.");
        var tables = new Dictionary<string, (int Offset, int Length)>();
        var count = U16(span, 4);
        for (var i = 0; i < count; i++)
        {
            // The directory follows a 12-byte header, 16 bytes per record: tag, checksum (not
            // read), offset from the start of the file, length.
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(span, rec + 8), (int)U32(span, rec + 12));
        }
        foreach (var needed in new[] { "head", "hhea", "hmtx", "maxp", "cmap", "loca", "glyf" })
            if (!tables.ContainsKey(needed))
                throw new InvalidDataException($"The font has no '{needed}' table.");

        var head = tables["head"].Offset;
        var unitsPerEm = U16(span, head + 18);
        // Chooses the width of the glyph offsets read below: 4 bytes when nonzero, else 2.
        var longLoca = I16(span, head + 50) != 0;
        var hhea = tables["hhea"].Offset;
        var ascent = I16(span, hhea + 4);
        var descent = I16(span, hhea + 6);
        var lineGap = I16(span, hhea + 8);
        var metricCount = U16(span, hhea + 34);
        var glyphCount = U16(span, tables["maxp"].Offset + 4);
        // ScaleFor divides by this difference and Advance indexes the last metric, so both must be
        // at least 1. With ascent 800 and descent -200, size 32 scales by 0.032.
        if (ascent - descent <= 0 || metricCount == 0)
            throw new InvalidDataException("The font's vertical metrics are not usable.");

        var hmtx = tables["hmtx"].Offset;
        var advances = new ushort[metricCount];
        // Each entry is 4 bytes, the advance and then a side bearing that is skipped.
        for (var i = 0; i < metricCount; i++)
            advances[i] = U16(span, hmtx + i * 4);

        var loca = tables["loca"].Offset;
        var glyf = tables["glyf"].Offset;
        var boxes = new GlyphBox[glyphCount];
        for (var g = 0; g < glyphCount; g++)
        {
            int start, end;
            if (longLoca)
            {
                start = (int)U32(span, loca + g * 4);
                end = (int)U32(span, loca + g * 4 + 4);
            }
            else
            {
                // Short offsets are stored halved: 50 and 80 mean bytes 100 to 160. A glyph ends
                // where the next begins, so the table has one entry more than there are glyphs.
                start = U16(span, loca + g * 2) * 2;
                end = U16(span, loca + g * 2 + 2) * 2;
            }
            // No outline data, as for a space: reading on would take another glyph's header, so
            // the box stays all zero.
            if (end <= start)
                continue;
            var at = glyf + start;
            // The first two bytes of the glyph header, the contour count, are skipped.
            boxes[g] = new GlyphBox(I16(span, at + 2), I16(span, at + 4), I16(span, at + 6), I16(span, at + 8));
        }
        return new FontFile(data, unitsPerEm, ascent, descent, lineGap, ReadCmap(span, tables["cmap"].Offset), advances, boxes);
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        // Prefer the full-repertoire Unicode map (format 12), else the basic-plane one (format 4).
        int best = -1, bestRank = 0;
        var count = U16(s, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(s, rec);
            var encoding = U16(s, rec + 2);
            var offset = cmap + (int)U32(s, rec + 4);
            var format = U16(s, offset);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // Strictly greater, so the first of equally ranked maps wins and a map of rank 0 is
            // never chosen.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0)
            throw new InvalidDataException("The font has no Unicode character map.");
        var map = new Dictionary<int, int>();
        if (U16(s, best) == 12)
        {
            var groups = (int)U32(s, best + 12);
            for (var i = 0; i < groups; i++)
            {
                var g = best + 16 + i * 12;
                var first = (int)U32(s, g);
                var last = (int)U32(s, g + 4);
                var glyph = (int)U32(s, g + 8);
                // A group maps consecutive characters to consecutive glyphs: first 65, last 67 and
                // glyph 36 give 65→36, 66→37, 67→38.
                for (var c = first; c <= last; c++)
                    if (glyph + (c - first) != 0)
                        map[c] = glyph + (c - first);
            }
            return map;
        }
        var segments = U16(s, best + 6) / 2;
        var ends = best + 14;
        // The extra 2 bytes step over a padding field between the end and start arrays.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var i = 0; i < segments; i++)
        {
            int end = U16(s, ends + i * 2), start = U16(s, starts + i * 2);
            var delta = (short)U16(s, deltas + i * 2);
            var rangeAt = rangeOffsets + i * 2;
            var range = U16(s, rangeAt);
            // Stops before 0xFFFF, which the format's closing segment uses as an end marker.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the file, not from the
                    // table's start: range 8 and the third character of the segment read at
                    // rangeAt + 12. A 0 found there means no glyph, so the delta must not be added
                    // to it.
                    glyph = U16(s, rangeAt + range + (c - start) * 2);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    map[c] = glyph;
            }
        }
        return map;
    }

    /// <summary>
    /// TrueType numbers are big-endian, whatever the machine's own byte order.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);

    private static short I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[at..]);

    /// <summary>A glyph's outline box in font units; all zero for a glyph without an outline (a space).</summary>
    internal readonly record struct GlyphBox(short XMin, short YMin, short XMax, short YMax)
    {
        public bool IsEmpty => XMax <= XMin || YMax <= YMin;
    }
}
