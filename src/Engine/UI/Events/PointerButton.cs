namespace Engine.UI.Events;

/// <summary>The pointer button an event is about; touches and the primary mouse button are <see cref="Left"/>.</summary>
public enum PointerButton
{
    Left = 0,
}
