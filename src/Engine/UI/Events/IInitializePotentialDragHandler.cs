namespace Engine.UI.Events;

/// <summary>A UI component told when a press lands on the object, before any drag (clear the threshold here to drag at once).</summary>
/// <remarks>Events go to the nearest object, from the hit one up through its ancestors, that has an enabled handler.</remarks>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
