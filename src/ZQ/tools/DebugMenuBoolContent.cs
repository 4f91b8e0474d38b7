using Engine.Streams;
using Engine.UI.Widgets;

namespace ZQ;

/// <summary>A debug-menu row for an on/off switch: a toggle writing through a set callback.</summary>
/// <remarks>Once a frame the row compares the toggle's value with the one it last handled and passes a change on.</remarks>
public sealed class DebugMenuBoolContent : DebugMenuContentBase
{
    /// <summary>Reads the edited value.</summary>
    public delegate bool GetParamDelegate();

    /// <summary>Writes the edited value.</summary>
    public delegate void SetParamDelegate(bool value);

    /// <summary>The row's toggle.</summary>
    public Toggle? toggle;

    private bool defaultValue;
    private bool currentValue;
    private SetParamDelegate? setDelegate;
    private bool hasHandled;
    private bool handledValue;

    /// <summary>The value found when the row was built.</summary>
    public bool DefaultValue => defaultValue;

    /// <summary>The value being edited.</summary>
    public bool CurrentValue => currentValue;

    /// <summary>Reads the value into the toggle and starts following the toggle and the frame.</summary>
    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        ArgumentNullException.ThrowIfNull(setDelegate);
        Init(label);
        var t = Require(toggle, nameof(toggle));
        defaultValue = getDelegate();
        t.IsOn = defaultValue;
        this.setDelegate = setDelegate;
        t.OnValueChangedAsObservable().Subscribe(x => currentValue = x).AddTo(this);
        this.EveryUpdate().Subscribe(_ => Watch()).AddTo(this);
    }

    /// <summary>Sets the default through the set callback, then puts the toggle back to it.</summary>
    public override void ResetValue()
    {
        if (setDelegate == null)
            return;
        setDelegate(defaultValue);
        // Counted as handled: the frame's check must not set the same default a second time.
        hasHandled = true;
        handledValue = defaultValue;
        toggle?.IsOn = defaultValue;
    }

    private void Watch()
    {
        if (hasHandled && currentValue == handledValue)
            return;
        hasHandled = true;
        var v = handledValue = currentValue;
        toggle!.IsOn = v;
        setDelegate!(v);
    }
}
