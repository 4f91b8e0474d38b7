namespace Engine.UI.Events;

/// <summary>A UI component told when the pointer pressed on the object is released, wherever it is.</summary>
/// <remarks>Events go to the nearest object, from the hit one up through its ancestors, that has an enabled handler.</remarks>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
