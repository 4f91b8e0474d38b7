using System.Reactive.Subjects;
using Engine.Core;

namespace Engine.UI.Events;

/// <summary>A hidden component that turns one kind of pointer event on its object into a stream.</summary>
/// <remarks>Each kind has its own component, so observing presses does not swallow clicks or drags meant for an ancestor.</remarks>
internal abstract class PointerTrigger : Component
{
    private readonly Subject<PointerEventData> events = new();

    public IObservable<PointerEventData> Events => events;

    protected void Raise(PointerEventData data) => events.OnNext(data);

    protected internal override void OnDestroy() => events.OnCompleted();
}

internal sealed class PointerDownTrigger : PointerTrigger, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => Raise(eventData);
}

internal sealed class PointerUpTrigger : PointerTrigger, IPointerUpHandler
{
    public void OnPointerUp(PointerEventData eventData) => Raise(eventData);
}

internal sealed class PointerClickTrigger : PointerTrigger, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => Raise(eventData);
}

internal sealed class BeginDragTrigger : PointerTrigger, IBeginDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => Raise(eventData);
}

internal sealed class DragTrigger : PointerTrigger, IDragHandler
{
    public void OnDrag(PointerEventData eventData) => Raise(eventData);
}

internal sealed class EndDragTrigger : PointerTrigger, IEndDragHandler
{
    public void OnEndDrag(PointerEventData eventData) => Raise(eventData);
}

internal sealed class ScrollTrigger : PointerTrigger, IScrollHandler
{
    public void OnScroll(PointerEventData eventData) => Raise(eventData);
}
