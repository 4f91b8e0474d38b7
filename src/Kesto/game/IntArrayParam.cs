using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;

namespace Kesto;

/// <summary>An integer list read from a text such as "1/2/5".</summary>
public sealed class IntArrayParam
{
    /// <summary>Parses the list; an element that is no integer is logged and stands as 0.</summary>
    public IntArrayParam(string p, string debugName)
    {
        var parts = p.Split('/');
        Params = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                Params[i] = v;
            else
                Log.Error(parts[i] + " cannot change to int, " + debugName);
        }
    }

    public int[] Params { get; }

    /// <summary>An element chosen uniformly by index.</summary>
    public int GetRandom() => Params[RandomNumbers.Range(0, Params.Length - 1)];
}
