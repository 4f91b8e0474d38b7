using Engine.Core;

namespace Kesto;

/// <summary>Row choice and the random draws of the stage table.</summary>
public static class StageMasterExtension
{
    /// <summary>The first row whose count range holds <paramref name="count"/>, else the last row.</summary>
    /// <exception cref="InvalidOperationException">The table has no rows.</exception>
    public static StageMaster.Param GetParam(this StageMaster m, int count)
    {
        if (m.param.Count == 0)
            throw new InvalidOperationException("The stage table has no rows.");
        foreach (var p in m.param)
            if (IntMinMaxParam.IsIn(p.Count, count))
                return p;
        return m.param[^1];
    }

    /// <summary>A pause before a toss, seconds.</summary>
    public static float GetIntervalRandom(this StageMaster.Param p) => p.intervalRange.Draw(p.Interval);

    /// <summary>A slide time of the pan, seconds.</summary>
    public static float GetFryingPanMoveTime(this StageMaster.Param p) => p.fryingpanMoveRange.Draw(p.FryingpanMoveTime);

    /// <summary>A flight time of a pancake, seconds.</summary>
    public static float GetPancakeMoveTime(this StageMaster.Param p) => p.pancakeMoveRange.Draw(p.PancakeMoveTime);

    /// <summary>A horizontal spread from −area / 2 to +area / 2.</summary>
    public static float GetAreaRandom(this StageMaster.Param p) => RandomNumbers.Range(-p.Area / 2f, p.Area / 2f);

    public static IntMinMaxParam ToIntMinMaxParam(this string str) => new(str);
}

/// <summary>A real range text parsed once and kept with its text, drawn from as <see cref="FloatMinMaxParam.GetRandom"/> draws.</summary>
internal struct ParsedRange
{
    private string? text;
    private float min;
    private float max;

    /// <summary>A draw from the range <paramref name="source"/> names, parsing it only when it is not the text last seen.</summary>
    public float Draw(string source)
    {
        if (!ReferenceEquals(text, source))
        {
            var range = new FloatMinMaxParam(source);
            (text, min, max) = (source, range.min, range.max);
        }
        return RandomNumbers.Range(min, max);
    }
}
