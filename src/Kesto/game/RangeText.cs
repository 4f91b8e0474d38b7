using System.Globalization;

namespace Kesto;

/// <summary>Reads the stage table's range texts: "min-max", or one value ("7", "7-").</summary>
internal static class RangeText
{
    /// <summary>Splits a range text into its bound texts; a malformed part fails later, in its conversion.</summary>
    public static (string Min, string Max) Split(string text)
    {
        var parts = text.Split('-');
        // "7-" reads as one value; a third part ("1-2-3") is ignored.
        if (parts.Length == 1 || (parts.Length == 2 && parts[1].Length == 0))
            return (parts[0], parts[0]);
        return (parts[0], parts[1]);
    }

    public static int ToInt(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ToFloat(string part) => float.Parse(part, NumberStyles.Float, CultureInfo.InvariantCulture);
}
