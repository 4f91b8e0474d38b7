using System.Globalization;
using System.Numerics;
using Engine.Streams;
using Engine.UI.Widgets;

namespace ZQ;

/// <summary>A debug-menu row for a number: a slider and a text box, kept in step, writing through a set callback.</summary>
/// <remarks>
/// A change moves the slider and rewrites the box before it reaches the set callback. A typed number is kept within
/// the slider's range. The whole-number and real-number rows differ only in how they read, write and round a value.
/// </remarks>
public abstract class DebugMenuNumberContent<T> : DebugMenuValueContent<T>
    where T : struct, INumber<T>
{
    /// <summary>The row's slider.</summary>
    public Slider? slider;

    /// <summary>The row's text box.</summary>
    public InputField? inputField;

    /// <summary>The text box's format of a value.</summary>
    protected abstract string TextFormat { get; }

    /// <summary>Whether the slider moves in whole numbers.</summary>
    protected abstract bool WholeNumbers { get; }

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
        Edit(v, setDelegate);
        s.Value = ToSlider(v);
        s.OnValueChangedAsObservable().Subscribe(x => Take(FromSlider(x))).AddTo(this);
        box.OnEndEditAsObservable().Subscribe(OnEndEdit).AddTo(this);
        WatchEveryFrame();
    }

    protected override void Show(T value)
    {
        slider?.Value = ToSlider(value);
        inputField?.SetTextWithoutNotify(ToText(value));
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
            Take(FromSlider(Math.Clamp(ToSlider(typed), slider!.MinValue, slider.MaxValue)));
            return;
        }
        inputField!.SetTextWithoutNotify(ToText(CurrentValue));
    }

    private string ToText(T v) => string.Format(CultureInfo.InvariantCulture, TextFormat, v);
}
