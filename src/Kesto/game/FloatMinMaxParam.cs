using Engine.Core;

namespace Kesto;

/// <summary>A real range read from a range text such as "0.5-1.5" or "2".</summary>
public sealed class FloatMinMaxParam
{
    public float min;
    public float max;

    /// <summary>Parses the range text; a malformed part throws <see cref="FormatException"/>.</summary>
    public FloatMinMaxParam(string p)
    {
        var (lo, hi) = RangeText.Split(p);
        min = RangeText.ToFloat(lo);
        max = RangeText.ToFloat(hi);
    }

    public float Min => min;

    public float Max => max;

    /// <summary>A real from <see cref="Min"/> to <see cref="Max"/>, both included, from the engine's seeded random.</summary>
    public float GetRandom() => RandomNumbers.Range(min, max);

    /// <summary>True if <paramref name="param"/> lies in the range written as <paramref name="str"/>.</summary>
    public static bool IsIn(string str, int param)
    {
        var range = new FloatMinMaxParam(str);
        return range.min <= param && param <= range.max;
    }
}
