using System.Globalization;

namespace ZQ;

/// <summary>A debug-menu row for a whole number: a slider that moves in whole numbers and a text box, kept in step, writing through a set callback.</summary>
public sealed class DebugMenuIntContent : DebugMenuNumberContent<int>
{
    /// <summary>Reads the edited value.</summary>
    public delegate int GetParamDelegate();

    /// <summary>Writes the edited value.</summary>
    public delegate void SetParamDelegate(int value);

    /// <summary>The text box format.</summary>
    public const string Format = "{0}";

    protected override string TextFormat => Format;

    protected override bool WholeNumbers => true;

    /// <summary>Reads the value, widens the range to hold it, and starts following the slider, the box and the frame.</summary>
    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate, int min = 0, int max = 100)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        ArgumentNullException.ThrowIfNull(setDelegate);
        InitNumber(label, () => getDelegate(), v => setDelegate(v), min, max);
    }

    protected override bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    protected override int FromSlider(float position) => (int)position;

    protected override float ToSlider(int value) => value;
}
