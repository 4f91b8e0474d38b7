namespace Engine.UI.Events;

/// <summary>A UI component told when the pointer moves while dragging the object.</summary>
/// <remarks>Events go to the nearest object, from the hit one up through its ancestors, that has an enabled handler.</remarks>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
