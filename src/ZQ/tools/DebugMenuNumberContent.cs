using System.Globalization;
using System.Numerics;
using Engine.Streams;
using Engine.UI;

namespace ZQ;

/// <summary>A debug-menu row for a number: a slider and a text box, kept in step, writing through a set callback.</summary>
/// <remarks>
/// Once a frame the row compares its current value with the one it last handled; on a change it moves the slider,
/// rewrites the box and passes the value to the set callback. A typed number is kept within the slider's range.
/// The whole-number and real-number rows differ only in how they read, write and round a value.
/// </remarks>
public abstract class DebugMenuNumberContent<T> : DebugMenuContentBase
    where T : struct, INumber<T>
{
    /// <summary>The row's slider.</summary>
    public Slider? slider;

    /// <summary>The row's text box.</summary>
    public InputField? inputField;

    private T defaultValue;
    private T currentValue;
    private Action<T>? setDelegate;
    private bool hasHandled;
    private T handledValue;

    /// <summary>The value found when the row was built.</summary>
    public T DefaultValue => defaultValue;

    /// <summary>The value being edited.</summary>
    public T CurrentValue => currentValue;

    /// <summary>The text box's format of a value.</summary>
    protected abstract string TextFormat { get; }

    /// <summary>Whether the slider moves in whole numbers.</summary>
    protected abstract bool WholeNumbers { get; }

    /// <summary>Sets the default through the set callback, then puts the slider and the box back to it.</summary>
    public override void ResetValue()
    {
        if (setDelegate == null)
            return;
        setDelegate(defaultValue);
        // Counted as handled: the frame's check must not set the same default a second time.
        hasHandled = true;
        handledValue = defaultValue;
        slider?.Value = ToSlider(defaultValue);
        inputField?.SetTextWithoutNotify(ToText(defaultValue));
    }

    /// <summary>Reads the value, widens the range to hold it, and starts following the slider, the box and the frame.</summary>
    protected void InitNumber(string label, Func<T> getDelegate, Action<T> setDelegate, T min, T max)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        ArgumentNullException.ThrowIfNull(setDelegate);
        Init(label);
        var s = Require(slider, nameof(slider));
        var box = Require(inputField, nameof(inputField));
        var v = getDelegate();
        s.WholeNumbers = WholeNumbers;
        // The value found is always inside the range, however the bounds were given.
        s.MinValue = ToSlider(T.Min(v, min));
        s.MaxValue = ToSlider(T.Max(v, max));
        defaultValue = v;
        s.Value = ToSlider(v);
        this.setDelegate = setDelegate;
        s.OnValueChangedAsObservable().Subscribe(x => currentValue = FromSlider(x)).AddTo(this);
        box.OnEndEditAsObservable().Subscribe(OnEndEdit).AddTo(this);
        this.EveryUpdate().Subscribe(_ => Watch()).AddTo(this);
    }

    /// <summary>A typed text as a value, or none when it is no usable number.</summary>
    protected abstract bool TryParse(string text, out T value);

    /// <summary>The value of a slider position.</summary>
    protected abstract T FromSlider(float position);

    /// <summary>The slider position of a value.</summary>
    protected abstract float ToSlider(T value);

    private void OnEndEdit(string text)
    {
        if (TryParse(text, out var typed))
        {
            // Out of range, the slider would clamp it only after the setter had seen the typed value.
            currentValue = FromSlider(Math.Clamp(ToSlider(typed), slider!.MinValue, slider.MaxValue));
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
        slider!.Value = ToSlider(v);
        inputField!.SetTextWithoutNotify(ToText(v));
        setDelegate!(v);
    }

    private string ToText(T v) => string.Format(CultureInfo.InvariantCulture, TextFormat, v);
}
