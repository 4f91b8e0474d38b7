using System.Buffers;
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.UI.Events;

/// <summary>Turns each frame's pointer sample into UI events: raycasts the canvases and raises press, release, click, drag and scroll.</summary>
/// <remarks>
/// <para>
/// Canvases are hit in reverse drawing order: higher sort orders first, and within a canvas later siblings (drawn on
/// top) before earlier ones. The topmost graphic that is a raycast target takes the event; graphics below it get
/// nothing. Events go to the nearest object, from the hit one up through its ancestors, with an enabled handler, so a
/// press on a button's label reaches the button.
/// </para>
/// <para>
/// A click is a release over the object that took the press. Once a press moves past <see cref="DragThreshold"/> the
/// drag handler under it begins a drag; if that is another object (a scroll view behind a button), the pressed object
/// gets its release and no click. A press on a selectable selects it (an input field takes the keyboard); a press
/// anywhere else clears the selection. One engine's event system, main thread only.
/// </para>
/// </remarks>
public sealed class EventSystem
{
    private readonly UiSystem ui;
    private readonly PointerEventData data = new();
    private readonly List<RaycastResult> hits = new();
    private readonly List<RaycastResult> canvasHits = new();
    private readonly List<Component> handlerScratch = new();
    private bool wasPressed;
    private bool hasLast;
    private Vector2 last;
    private Selectable? selected;

    internal EventSystem(UiSystem ui) => this.ui = ui;

    /// <summary>The event system of the engine running on this thread.</summary>
    public static EventSystem Current => GameEngine.Current.UI.EventSystem;

    /// <summary>How far, in screen pixels, a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected UI element (a focused input field takes the keyboard), or none.</summary>
    public Selectable? CurrentSelected => selected != null && !selected.IsDestroyed ? selected : null;

    /// <summary>The pointer as the last sample left it.</summary>
    public PointerEventData Pointer => data;

    /// <summary>True when the last sample's pointer was over a raycast target.</summary>
    public bool IsPointerOverUi => data.PointerCurrentRaycast != null;

    /// <summary>Feeds one frame's pointer sample to the event system of <paramref name="engine"/>.</summary>
    /// <remarks>The engine calls it once per frame while dispatching pointer events; tests call it directly.</remarks>
    public static void ProcessFrame(GameEngine engine, PointerSample sample) => engine.UI.EventSystem.Process(sample);

    /// <summary>Handles one pointer sample: raycast, then press, drag, release, click and scroll, then keyboard.</summary>
    public void Process(PointerSample sample)
    {
        ui.UpdateLayout();
        var pos = sample.Position;
        data.Delta = hasLast ? pos - last : Vector2.Zero;
        data.Position = pos;
        data.ScrollDelta = new Vector2(0, sample.WheelDelta);
        data.Button = PointerButton.Left;
        Raycast(pos, hits);
        var current = hits.Count > 0 ? hits[0].Graphic.SceneObject : null;
        data.PointerCurrentRaycast = current;

        if (sample.IsPressed && !wasPressed)
            Press(current);
        if (sample.IsPressed && wasPressed)
            Drag();
        if (!sample.IsPressed && wasPressed)
            Release(current);
        if (sample.WheelDelta != 0f)
            Execute<IScrollHandler>(GetHandler<IScrollHandler>(current), static (h, d) => h.OnScroll(d));
        if (sample.Keyboard is { } keys && CurrentSelected is IKeyboardInputHandler keyboard && CurrentSelected.IsActiveAndEnabled)
            SendKeyboard(keyboard, keys);

        wasPressed = sample.IsPressed;
        last = pos;
        hasLast = true;
    }

    // A method of its own: a lambda over the sample in Process would allocate its closure on every frame.
    private static void SendKeyboard(IKeyboardInputHandler keyboard, UiKeyboardSample keys) =>
        Guard(() => keyboard.OnKeyboard(keys), "keyboard input");

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        RaycastAll(screenPoint, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> with every raycast target under a screen point, topmost first.</summary>
    /// <remarks>Runs the layouts first, so the rectangles are current.</remarks>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ui.UpdateLayout();
        Raycast(screenPoint, results);
    }

    private void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = ui.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            canvasHits.Clear();
            Collect(canvas.SceneObject, canvas, screenPoint, canvasHits, true);
            // Collected in drawing order; the last drawn is on top.
            for (var k = canvasHits.Count - 1; k >= 0; k--)
                results.Add(canvasHits[k]);
        }
    }

    /// <summary>Selects a UI element (or nothing); the one selected before is told first.</summary>
    public void SetSelected(Selectable? selectable)
    {
        if (ReferenceEquals(selectable, selected))
            return;
        var old = selected;
        selected = selectable;
        if (old != null && !old.IsDestroyed)
            Guard(old.OnDeselected, "deselect");
        if (selectable != null && ReferenceEquals(selected, selectable))
            Guard(selectable.OnSelected, "select");
    }

    private static void Collect(SceneObject obj, Canvas canvas, Vector2 p, List<RaycastResult> hits, bool isRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        if (!isRoot && obj.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true })
            return;
        if (obj.GetComponent<RectMask2D>() is { Enabled: true } mask && !mask.RectTransform.ScreenRect.Contains(p))
            return;
        foreach (var c in obj.Components.Indexed())
            if (c is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && g.Raycast(p))
                hits.Add(new RaycastResult(g, canvas));
        foreach (var child in obj.Transform.Children.Indexed())
            Collect(child.SceneObject, canvas, p, hits, false);
    }

    private void Press(SceneObject? current)
    {
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        data.Dragging = false;
        var selectable = FindSelectable(current);
        SetSelected(selectable is { Interactable: true } ? selectable : null);
        var press = Execute<IPointerDownHandler>(GetHandler<IPointerDownHandler>(current), static (h, d) => h.OnPointerDown(d));
        data.PointerPress = press ?? GetHandler<IPointerClickHandler>(current);
        data.RawPointerPress = current;
        data.PointerDrag = GetHandler<IDragHandler>(current);
        if (data.PointerDrag != null)
            Execute<IInitializePotentialDragHandler>(data.PointerDrag, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Drag()
    {
        var dragObject = data.PointerDrag;
        if (dragObject == null || dragObject.IsDestroyed)
            return;
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold))
        {
            Execute<IBeginDragHandler>(dragObject, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            if (data.PointerPress != dragObject)
            {
                // The drag takes the press away: the pressed object is released and gets no click.
                Execute<IPointerUpHandler>(data.PointerPress, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
            Execute<IDragHandler>(dragObject, static (h, d) => h.OnDrag(d));
    }

    private void Release(SceneObject? current)
    {
        var press = data.PointerPress;
        Execute<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
        if (press != null && data.EligibleForClick && press == GetHandler<IPointerClickHandler>(current))
            Execute<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d));
        if (data.Dragging && data.PointerDrag != null)
            Execute<IEndDragHandler>(data.PointerDrag, static (h, d) => h.OnEndDrag(d));
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }

    private static Selectable? FindSelectable(SceneObject? start)
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components.Indexed())
                if (c is Selectable s && s.IsActiveAndEnabled)
                    return s;
        return null;
    }

    /// <summary>The nearest object from <paramref name="start"/> up that has an enabled <typeparamref name="T"/>.</summary>
    internal static SceneObject? GetHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components.Indexed())
                if (c is T && c.IsActiveAndEnabled)
                    return t.SceneObject;
        return null;
    }

    /// <summary>Calls every enabled <typeparamref name="T"/> on the object; returns the object if any was called.</summary>
    private SceneObject? Execute<T>(SceneObject? target, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed)
            return null;
        handlerScratch.Clear();
        foreach (var c in target.Components.Indexed())
            if (c is T && c.IsActiveAndEnabled)
                handlerScratch.Add(c);
        if (handlerScratch.Count == 0)
            return null;
        // Handlers may add or remove components, or dispatch again; work from a pooled copy, since a drag
        // dispatches every frame.
        var count = handlerScratch.Count;
        var handlers = ArrayPool<Component>.Shared.Rent(count);
        handlerScratch.CopyTo(handlers);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = handlers[i];
                if (!c.IsActiveAndEnabled)
                    continue;
                try
                {
                    call((T)(object)c, data);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'");
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(handlers, clearArray: true);
        }
        return target;
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }
}
