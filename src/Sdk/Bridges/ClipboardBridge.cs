using Engine.Core;

namespace Sdk.Bridges;

/// <summary>The phone's clipboard on the desktop: the window system's clipboard while a window is open, an in-memory one headless.</summary>
public static class ClipboardBridge
{
    /// <summary>Puts plain text on the clipboard.</summary>
    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        GameEngine.Current.Input.ClipboardText = text;
    }

    /// <summary>The text on the clipboard, or an empty string.</summary>
    public static string GetText() => GameEngine.Current.Input.ClipboardText;
}
