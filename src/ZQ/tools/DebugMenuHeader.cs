using System.Reactive;
using Engine.Core;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace ZQ;

/// <summary>The header of a debug-menu group: a caption on a button that folds and unfolds the group.</summary>
public sealed class DebugMenuHeader : Component
{
    /// <summary>The header's caption.</summary>
    public Text? label;

    /// <summary>The button the caption sits on.</summary>
    public Button? button;

    /// <summary>The button's clicks.</summary>
    public IObservable<Unit> OnClickAsObservable() =>
        (button ?? throw new InvalidOperationException($"The debug-menu header '{Name}' has no button.")).OnClickAsObservable();

    /// <summary>Sets the caption.</summary>
    public void Init(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (this.label != null)
            this.label.Content = label;
    }
}
