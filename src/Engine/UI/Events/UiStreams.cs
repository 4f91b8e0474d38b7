using System.Reactive.Linq;
using Engine.Core;

namespace Engine.UI.Events;

/// <summary>Pointer events on a UI object as event streams, for game code.</summary>
/// <remarks>
/// Observing adds a small handler to the object, so the object then takes that kind of event itself (it no longer
/// passes up to an ancestor). The streams complete when the object is destroyed.
/// </remarks>
public static class UiStreams
{
    /// <summary>Presses on the object (or on a child that does not take presses itself).</summary>
    public static IObservable<PointerEventData> ObservePointerDown(this Component component) =>
        Observe<PointerDownTrigger>(component);

    /// <summary>Releases of presses taken by the object.</summary>
    public static IObservable<PointerEventData> ObservePointerUp(this Component component) =>
        Observe<PointerUpTrigger>(component);

    /// <summary>Clicks on the object.</summary>
    public static IObservable<PointerEventData> ObservePointerClick(this Component component) =>
        Observe<PointerClickTrigger>(component);

    /// <summary>Drags starting on the object.</summary>
    public static IObservable<PointerEventData> ObserveBeginDrag(this Component component) =>
        Observe<BeginDragTrigger>(component);

    /// <summary>Pointer moves while dragging the object.</summary>
    public static IObservable<PointerEventData> ObserveDrag(this Component component) =>
        Observe<DragTrigger>(component);

    /// <summary>Ends of drags of the object.</summary>
    public static IObservable<PointerEventData> ObserveEndDrag(this Component component) =>
        Observe<EndDragTrigger>(component);

    /// <summary>Wheel turns over the object.</summary>
    public static IObservable<PointerEventData> ObserveScroll(this Component component) =>
        Observe<ScrollTrigger>(component);

    private static IObservable<PointerEventData> Observe<T>(Component component) where T : PointerTrigger, new() =>
        Observable.Defer(() =>
        {
            var obj = component.SceneObject;
            if (obj.IsDestroyed)
                return Observable.Empty<PointerEventData>();
            var trigger = obj.GetComponent<T>() ?? obj.AddComponent<T>();
            return trigger.Events;
        });
}
