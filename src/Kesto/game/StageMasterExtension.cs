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
    public static float GetIntervalRandom(this StageMaster.Param p) => new FloatMinMaxParam(p.Interval).GetRandom();

    /// <summary>A slide time of the pan, seconds.</summary>
    public static float GetFryingPanMoveTime(this StageMaster.Param p) => new FloatMinMaxParam(p.FryingpanMoveTime).GetRandom();

    /// <summary>A flight time of a pancake, seconds.</summary>
    public static float GetPancakeMoveTime(this StageMaster.Param p) => new FloatMinMaxParam(p.PancakeMoveTime).GetRandom();

    /// <summary>A horizontal spread from −area / 2 to +area / 2.</summary>
    public static float GetAreaRandom(this StageMaster.Param p) => RandomNumbers.Range(-p.Area / 2f, p.Area / 2f);

    public static IntMinMaxParam ToIntMinMaxParam(this string str) => new(str);
}
