using Engine.Core;
using Engine.UI.Typography;

namespace ZQ;

/// <summary>The base of every debug-menu row: a label, and a reset to the value the row found when it was built.</summary>
public abstract class DebugMenuContentBase : Component
{
    /// <summary>The row's caption.</summary>
    public Text? label;

    /// <summary>Sets the caption.</summary>
    public virtual void Init(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (this.label != null)
            this.label.Content = label;
    }

    /// <summary>Puts the row's value back to its default.</summary>
    public abstract void ResetValue();

    /// <summary>The widget a row template must carry, or a failure naming it.</summary>
    protected T Require<T>(T? widget, string name) where T : class =>
        widget ?? throw new InvalidOperationException($"The debug-menu row '{Name}' has no {name}.");
}
