/*
 * Tells whether a font maps a code point to a glyph, working directly on the big-endian bytes of
 * the font file. Read walks the table directory and the cmap records once, keeping the array
 * itself and the offsets of a format 4 and a format 12 subtable, with -1 for one not found. Has
 * then searches those bytes afresh through Glyph, which prefers format 12; glyph 0 means unmapped.
 */
using System.Buffers.Binary;
using Xunit;

namespace Tests.Shared;

/// <summary>A character-map reader written apart from the engine's: looks each code point up in the raw tables.</summary>
public sealed class IndependentCmap
{
    private readonly byte[] data;
    private readonly int format4;
    private readonly int format12;

    private IndependentCmap(byte[] data, int format4, int format12)
    {
        this.data = data;
        this.format4 = format4;
        this.format12 = format12;
    }

    public static IndependentCmap Read(byte[] data)
    {
        int cmap = -1;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(data, 12 + 16 * i, 4) == "cmap")
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 16 * i + 8));
        Assert.True(cmap > 0, "the font has a cmap table");
        int f4 = -1, f12 = -1;
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        for (var i = 0; i < subtables; i++)
        {
            var at = cmap + 4 + 8 * i;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
            // Subtable offsets count from the start of cmap, not of the file; when several records
            // match, the last one wins.
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
            var format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
            if (platform is 0 or 3 && format == 4)
                f4 = offset;
            if (platform is 0 or 3 && format == 12)
                f12 = offset;
        }
        return new IndependentCmap(data, f4, f12);
    }

    public bool Has(int cp) => Glyph(cp) != 0;

    private int Glyph(int cp)
    {
        if (format12 >= 0)
        {
            var groups = (int)U32(format12 + 12);
            int lo = 0, hi = groups - 1;
            // Groups of first code, last code and first glyph must be sorted by code for this
            // halving to work.
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var g = format12 + 16 + mid * 12;
                if (cp < U32(g))
                    hi = mid - 1;
                else if (cp > U32(g + 4))
                    lo = mid + 1;
                else
                    return (int)(U32(g + 8) + (cp - U32(g)));
            }
            return 0;
        }
        if (cp > 0xFFFF)
            return 0;
        var segX2 = U16(format4 + 6);
        for (var s = 0; s < segX2; s += 2)
        {
            // A padding word separates the end codes from the start codes, hence 16 rather than
            // 14.
            int end = U16(format4 + 14 + s), start = U16(format4 + 16 + segX2 + s);
            if (cp > end)
                continue;
            if (cp < start)
                return 0;
            var delta = (short)U16(format4 + 16 + 2 * segX2 + s);
            var rangeAt = format4 + 16 + 3 * segX2 + s;
            var range = U16(rangeAt);
            // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36.
            if (range == 0)
                return (cp + delta) & 0xFFFF;
            // The range offset counts bytes from its own position: range 4 and a code two past
            // start read at rangeAt + 8.
            var g = U16(rangeAt + range + 2 * (cp - start));
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
}
