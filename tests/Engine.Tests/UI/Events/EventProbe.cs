/*
 * Turns pointer callbacks into short text entries, so that a test can compare who was called, and
 * in what order, across several objects with a single list.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI.Events;

namespace Engine.Tests.UI.Events;

/// <summary>Records every pointer event its object takes, as "Name:Event", into a shared list.</summary>
internal sealed class EventProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Settable so that several probes can write to one list; left alone, each keeps its own and
    /// the order between objects is lost.
    /// </summary>
    public List<string> Log { get; set; } = new();

    /// <summary>
    /// Kept apart from Log because the Drag entries there carry no distance.
    /// </summary>
    public List<Vector2> DragDeltas { get; } = new();

    public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}:Down");

    public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}:Up");

    public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}:Click");

    public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}:BeginDrag");

    public void OnDrag(PointerEventData e)
    {
        Log.Add($"{Name}:Drag");
        DragDeltas.Add(e.Delta);
    }

    public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}:EndDrag");

    public void OnScroll(PointerEventData e) => Log.Add($"{Name}:Scroll{e.ScrollDelta.Y}");
}
