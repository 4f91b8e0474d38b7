using Engine.Diagnostics;
using Engine.Streams;
using Engine.UI.Widgets;

namespace ZQ;

/// <summary>A debug-menu row that runs an action on every click.</summary>
public sealed class DebugMenuButtonContent : DebugMenuContentBase
{
    /// <summary>The row's button.</summary>
    public Button? button;

    /// <summary>Sets the caption and the action; each click runs it, with no throttle.</summary>
    public void Init(string label, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        Init(label);
        Require(button, nameof(button)).OnClickAsObservable()
            .Subscribe(_ =>
            {
                // A failing action is the tester's news, not the end of the row: later clicks still work.
                try
                {
                    onClick();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"debug menu \"{this.label?.Content}\"");
                }
            })
            .AddTo(this);
    }

    /// <summary>A button has no value; nothing to reset.</summary>
    public override void ResetValue()
    {
    }
}
