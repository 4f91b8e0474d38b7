using System.Globalization;
using Engine.Streams;
using Engine.UI.Widgets;

namespace ZQ;

/// <summary>A debug-menu row for a real number: a slider and a text box, kept in step, writing through a set callback.</summary>
/// <remarks>
/// Once a frame the row compares its current value with the one it last handled; on a change it moves the slider,
/// rewrites the box (four decimals) and passes the value to the set callback. A typed number is kept within the
/// slider's range.
/// </remarks>
public sealed class DebugMenuFloatContent : DebugMenuContentBase
{
    /// <summary>Reads the edited value.</summary>
    public delegate float GetParamDelegate();

    /// <summary>Writes the edited value.</summary>
    public delegate void SetParamDelegate(float value);

    /// <summary>The text box format.</summary>
    public const string Format = "{0:f4}";

    /// <summary>The row's slider.</summary>
    public Slider? slider;

    /// <summary>The row's text box.</summary>
    public InputField? inputField;

    private float defaultValue;
    private float currentValue;
    private SetParamDelegate? setDelegate;
    private bool hasHandled;
    private float handledValue;

    /// <summary>The value found when the row was built.</summary>
    public float DefaultValue => defaultValue;

    /// <summary>The value being edited.</summary>
    public float CurrentValue => currentValue;

    /// <summary>Reads the value, widens the range to hold it, and starts following the slider, the box and the frame.</summary>
    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate, float min = 0f, float max = 100f)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        ArgumentNullException.ThrowIfNull(setDelegate);
        Init(label);
        var s = Require(slider, nameof(slider));
        var box = Require(inputField, nameof(inputField));
        var v = getDelegate();
        // The value found is always inside the range, however the bounds were given.
        s.MinValue = Math.Min(v, min);
        s.MaxValue = Math.Max(v, max);
        defaultValue = v;
        s.Value = v;
        this.setDelegate = setDelegate;
        s.OnValueChangedAsObservable().Subscribe(x => currentValue = x).AddTo(this);
        box.OnEndEditAsObservable().Subscribe(OnEndEdit).AddTo(this);
        this.EveryUpdate().Subscribe(_ => Watch()).AddTo(this);
    }

    /// <summary>Sets the default through the set callback, then puts the slider and the box back to it.</summary>
    public override void ResetValue()
    {
        if (setDelegate == null)
            return;
        setDelegate(defaultValue);
        // Counted as handled: the frame's check must not set the same default a second time.
        hasHandled = true;
        handledValue = defaultValue;
        slider?.Value = defaultValue;
        inputField?.SetTextWithoutNotify(ToText(defaultValue));
    }

    private void OnEndEdit(string text)
    {
        // "NaN" and "Infinity" parse as numbers, but they are letters to a tester and no value for a setting.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var typed) && float.IsFinite(typed))
        {
            // Out of range, the slider would clamp it only after the setter had seen the typed value.
            currentValue = Math.Clamp(typed, slider!.MinValue, slider.MaxValue);
            return;
        }
        inputField!.SetTextWithoutNotify(ToText(currentValue));
    }

    private void Watch()
    {
        if (hasHandled && currentValue == handledValue)
            return;
        hasHandled = true;
        var v = handledValue = currentValue;
        slider!.Value = v;
        inputField!.SetTextWithoutNotify(ToText(v));
        setDelegate!(v);
    }

    private static string ToText(float v) => string.Format(CultureInfo.InvariantCulture, Format, v);
}
