using System.Globalization;
using Engine.Streams;
using Engine.UI.Widgets;

namespace ZQ;

/// <summary>A debug-menu row for a whole number: a slider and a text box, kept in step, writing through a set callback.</summary>
/// <remarks>
/// Once a frame the row compares its current value with the one it last handled; on a change it moves the slider,
/// rewrites the box and passes the value to the set callback. A typed number is kept within the slider's range.
/// </remarks>
public sealed class DebugMenuIntContent : DebugMenuContentBase
{
    /// <summary>Reads the edited value.</summary>
    public delegate int GetParamDelegate();

    /// <summary>Writes the edited value.</summary>
    public delegate void SetParamDelegate(int value);

    /// <summary>The text box format.</summary>
    public const string Format = "{0}";

    /// <summary>The row's slider; it moves in whole numbers.</summary>
    public Slider? slider;

    /// <summary>The row's text box.</summary>
    public InputField? inputField;

    private int defaultValue;
    private int currentValue;
    private SetParamDelegate? setDelegate;
    private bool hasHandled;
    private int handledValue;

    /// <summary>The value found when the row was built.</summary>
    public int DefaultValue => defaultValue;

    /// <summary>The value being edited.</summary>
    public int CurrentValue => currentValue;

    /// <summary>Reads the value, widens the range to hold it, and starts following the slider, the box and the frame.</summary>
    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate, int min = 0, int max = 100)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        ArgumentNullException.ThrowIfNull(setDelegate);
        Init(label);
        var s = Require(slider, nameof(slider));
        var box = Require(inputField, nameof(inputField));
        var v = getDelegate();
        s.WholeNumbers = true;
        // The value found is always inside the range, however the bounds were given.
        s.MinValue = Math.Min(v, min);
        s.MaxValue = Math.Max(v, max);
        defaultValue = v;
        s.Value = v;
        this.setDelegate = setDelegate;
        s.OnValueChangedAsObservable().Subscribe(x => currentValue = (int)x).AddTo(this);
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
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var typed))
        {
            // Out of range, the slider would clamp it only after the setter had seen the typed value.
            currentValue = (int)Math.Clamp(typed, slider!.MinValue, slider.MaxValue);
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

    private static string ToText(int v) => string.Format(CultureInfo.InvariantCulture, Format, v);
}
