namespace Engine.UI.Events;

/// <summary>A UI component told when a press on the object starts moving.</summary>
/// <remarks>Events go to the nearest object, from the hit one up through its ancestors, that has an enabled handler.</remarks>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
