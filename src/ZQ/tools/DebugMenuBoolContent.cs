using Engine.Streams;
using Engine.UI.Widgets;

namespace ZQ;

/// <summary>A debug-menu row for an on/off switch: a toggle writing through a set callback.</summary>
/// <remarks>Once a frame the row compares the toggle's value with the one it last handled and passes a change on.</remarks>
public sealed class DebugMenuBoolContent : DebugMenuValueContent<bool>
{
    /// <summary>Reads the edited value.</summary>
    public delegate bool GetParamDelegate();

    /// <summary>Writes the edited value.</summary>
    public delegate void SetParamDelegate(bool value);

    /// <summary>The row's toggle.</summary>
    public Toggle? toggle;

    /// <summary>Reads the value into the toggle and starts following the toggle and the frame.</summary>
    public void Init(string label, GetParamDelegate getDelegate, SetParamDelegate setDelegate)
    {
        ArgumentNullException.ThrowIfNull(getDelegate);
        ArgumentNullException.ThrowIfNull(setDelegate);
        Init(label);
        var t = Require(toggle, nameof(toggle));
        var found = getDelegate();
        t.IsOn = found;
        Edit(found, v => setDelegate(v));
        t.OnValueChangedAsObservable().Subscribe(Take).AddTo(this);
        WatchEveryFrame();
    }

    protected override void Show(bool value) => toggle?.IsOn = value;
}
