namespace Engine.UI;

/// <summary>The common base of the UI event handler interfaces.</summary>
public interface IEventSystemHandler
{
}
