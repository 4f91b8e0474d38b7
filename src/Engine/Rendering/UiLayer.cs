using Engine.Diagnostics;

namespace Engine.Rendering;

/// <summary>Callbacks that draw 2D layers each frame, after the 3D scene and before the immediate-mode GUI.</summary>
/// <remarks>
/// Callbacks run in rising <c>order</c>, and in the order they were added for equal orders, with screen pixels as the
/// drawing space (origin top-left, y down). Nothing runs in the headless host. A callback that throws is logged and the
/// others still run.
/// </remarks>
public sealed class UiLayer
{
    private readonly List<Entry> entries = new();
    private Entry[] drawing = [];

    /// <summary>The number of callbacks registered.</summary>
    public int Count => entries.Count;

    /// <summary>Registers a drawing callback; disposing the result removes it.</summary>
    public IDisposable Add(Action draw, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var entry = new Entry(this, draw, order);
        var i = entries.Count;
        while (i > 0 && entries[i - 1].Order > order)
            i--;
        entries.Insert(i, entry);
        return entry;
    }

    /// <summary>Runs every callback once.</summary>
    internal void Draw()
    {
        // A callback may remove itself or others while drawing: walk a copy, kept between frames, so a steady frame
        // allocates nothing.
        var count = entries.Count;
        if (drawing.Length < count)
            drawing = new Entry[Math.Max(count, drawing.Length * 2)];
        entries.CopyTo(drawing);
        for (var i = 0; i < count; i++)
        {
            var e = drawing[i];
            drawing[i] = null!;
            if (e.Removed)
                continue;
            try
            {
                e.Draw();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "drawing a UI layer");
            }
        }
    }

    private sealed class Entry(UiLayer owner, Action draw, int order) : IDisposable
    {
        public int Order { get; } = order;

        public bool Removed { get; private set; }

        public void Draw() => draw();

        public void Dispose()
        {
            if (Removed)
                return;
            Removed = true;
            owner.entries.Remove(this);
        }
    }
}
