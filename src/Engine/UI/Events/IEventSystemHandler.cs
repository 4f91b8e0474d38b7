namespace Engine.UI.Events;

/// <summary>The common base of the UI event handler interfaces.</summary>
public interface IEventSystemHandler
{
}
