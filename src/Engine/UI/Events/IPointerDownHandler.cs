namespace Engine.UI.Events;

/// <summary>A UI component told when the pointer is pressed over the object.</summary>
/// <remarks>Events go to the nearest object, from the hit one up through its ancestors, that has an enabled handler.</remarks>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
