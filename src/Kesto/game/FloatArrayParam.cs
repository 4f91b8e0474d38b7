using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;

namespace Kesto;

/// <summary>A real list read from a text such as "0.5/1/2.5".</summary>
public sealed class FloatArrayParam
{
    /// <summary>Parses the list; an element that is no real number is logged and stands as 0.</summary>
    public FloatArrayParam(string p, string debugName)
    {
        var parts = p.Split('/');
        Params = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                Params[i] = v;
            else
                Log.Error(parts[i] + " cannot change to float, " + debugName);
        }
    }

    public float[] Params { get; }

    /// <summary>An element chosen uniformly by index.</summary>
    public float GetRandom() => Params[RandomNumbers.Range(0, Params.Length - 1)];
}
