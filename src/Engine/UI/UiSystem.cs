using Engine.Core;
using Engine.UI.Events;
using Engine.UI.Layout;
using Engine.UI.Typography;

namespace Engine.UI;

/// <summary>The retained UI of one engine: the live canvases, the event system, the default font and the clipboard.</summary>
/// <remarks>Reached through <see cref="GameEngine.UI"/>. Main thread only.</remarks>
public sealed class UiSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private long enableCounter;

    internal UiSystem(GameEngine engine)
    {
        Engine = engine;
        EventSystem = new EventSystem(this);
        Clipboard = new SystemClipboard(engine);
    }

    /// <summary>The engine this UI belongs to.</summary>
    public GameEngine Engine { get; }

    /// <summary>Routes pointer and keyboard samples to the UI.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>The font of text labels that have none of their own.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>Where input fields copy to and paste from; the window's clipboard while the engine's window is open.</summary>
    public IClipboard Clipboard { get; set; }

    /// <summary>The canvases that are drawn and raycast on their own, in drawing order (the last one is on top).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            // Sorted on every read: re-parenting can make a canvas nested or a root without telling anyone.
            Sort();
            return sorted;
        }
    }

    /// <summary>Rebuilds the layout groups and size fitters of every live canvas.</summary>
    /// <remarks>The event system and the renderer call it before they raycast or draw, so layouts are current.</remarks>
    public void UpdateLayout()
    {
        foreach (var canvas in Canvases.Indexed())
            if (canvas.IsActiveAndEnabled)
                LayoutRebuilder.RebuildControllersBelow(canvas.RectTransform);
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas))
            return;
        canvas.EnableOrder = ++enableCounter;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
    }

    private void Sort()
    {
        sorted.Clear();
        foreach (var c in canvases)
            if (c.IsSortingRoot)
                sorted.Add(c);
        // Lower sort orders draw first; equal ones keep the order in which they came alive.
        sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder
            ? a.SortOrder.CompareTo(b.SortOrder)
            : a.EnableOrder.CompareTo(b.EnableOrder));
    }
}
