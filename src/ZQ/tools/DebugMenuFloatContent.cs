using System.Globalization;

namespace ZQ;

/// <summary>A debug-menu row for a real number: a slider and a text box (four decimals), kept in step, writing through a set callback.</summary>
public sealed class DebugMenuFloatContent : DebugMenuNumberContent<float>
{
    /// <summary>Reads the edited value.</summary>
    public delegate float GetParamDelegate();

    /// <summary>Writes the edited value.</summary>
    public delegate void SetParamDelegate(float value);

    /// <summary>The text box format.</summary>
    public const string Format = "{0:f4}";

    protected override string TextFormat => Format;

    protected override bool WholeNumbers => false;

    /// <summary>Reads the value, widens the range to hold it, and starts following the slider, the box and the frame.</summary>
    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate, float min = 0f, float max = 100f)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        ArgumentNullException.ThrowIfNull(setDelegate);
        InitNumber(label, () => getDelegate(), v => setDelegate(v), min, max);
    }

    // "NaN" and "Infinity" parse as numbers, but they are letters to a tester and no value for a setting.
    protected override bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    protected override float FromSlider(float position) => position;

    protected override float ToSlider(float value) => value;
}
