using Engine.Core;

namespace Kesto;

/// <summary>An integer range read from a range text such as "3-5" or "7".</summary>
public sealed class IntMinMaxParam
{
    public int min;
    public int max;

    /// <summary>Parses the range text; a malformed part throws <see cref="FormatException"/>.</summary>
    public IntMinMaxParam(string p)
    {
        var (lo, hi) = RangeText.Split(p);
        min = RangeText.ToInt(lo);
        max = RangeText.ToInt(hi);
    }

    public int Min => min;

    public int Max => max;

    /// <summary>How many whole numbers the range holds.</summary>
    public int NumberCount => max - min + 1;

    /// <summary>A whole number from <see cref="Min"/> to <see cref="Max"/>, both included, from the engine's seeded random.</summary>
    public int GetRandom() => RandomNumbers.Range(min, max);

    /// <summary>The whole numbers from <see cref="Min"/> to <see cref="Max"/> in order; empty when the range is reversed.</summary>
    public int[] GetArray()
    {
        var result = new int[Math.Max(0, NumberCount)];
        for (var i = 0; i < result.Length; i++)
            result[i] = min + i;
        return result;
    }

    /// <summary>True if <paramref name="param"/> lies in the range written as <paramref name="str"/>.</summary>
    public static bool IsIn(string str, int param)
    {
        var range = new IntMinMaxParam(str);
        return range.min <= param && param <= range.max;
    }
}
