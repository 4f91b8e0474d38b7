namespace Engine.UI;

/// <summary>Where UI text is copied to and pasted from.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or an empty string.</summary>
    string GetText();

    void SetText(string text);
}
