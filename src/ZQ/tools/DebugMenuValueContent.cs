using Engine.Streams;

namespace ZQ;

/// <summary>A debug-menu row that edits one value through a set callback: the value found when built, the value being edited, and the once-a-frame hand-over of a change.</summary>
/// <remarks>
/// Once a frame the row compares its current value with the one it last handled; on a change it shows the value in
/// its widgets and passes it to the set callback. Reset sets the default through the callback and shows it.
/// </remarks>
public abstract class DebugMenuValueContent<T> : DebugMenuContentBase
{
    private T defaultValue = default!;
    private T currentValue = default!;
    private Action<T>? setDelegate;
    private bool hasHandled;
    private T handledValue = default!;

    /// <summary>The value found when the row was built.</summary>
    public T DefaultValue => defaultValue;

    /// <summary>The value being edited.</summary>
    public T CurrentValue => currentValue;

    /// <summary>Sets the default through the set callback, then shows it in the widgets.</summary>
    public override void ResetValue()
    {
        if (setDelegate == null)
            return;
        setDelegate(defaultValue);
        // Counted as handled: the frame's check must not set the same default a second time.
        hasHandled = true;
        handledValue = defaultValue;
        Show(defaultValue);
    }

    /// <summary>Keeps <paramref name="found"/> as the default and <paramref name="setDelegate"/> as the callback.</summary>
    protected void Edit(T found, Action<T> setDelegate)
    {
        defaultValue = found;
        this.setDelegate = setDelegate;
    }

    /// <summary>Takes a value from the widgets; the frame's check hands it over.</summary>
    protected void Take(T value) => currentValue = value;

    /// <summary>Starts the once-a-frame check, for the row's lifetime.</summary>
    protected void WatchEveryFrame() => this.EveryUpdate().Subscribe(_ => Watch()).AddTo(this);

    /// <summary>Shows <paramref name="value"/> in the row's widgets without reporting it back.</summary>
    protected abstract void Show(T value);

    private void Watch()
    {
        if (hasHandled && EqualityComparer<T>.Default.Equals(currentValue, handledValue))
            return;
        hasHandled = true;
        var v = handledValue = currentValue;
        Show(v);
        setDelegate!(v);
    }
}
