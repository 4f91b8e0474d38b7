using Raylib_cs;

namespace Engine.UI;

/// <summary>The window system's clipboard while a window is open; a clipboard of its own without one.</summary>
internal sealed class SystemClipboard : IClipboard
{
    private string local = "";

    public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : local;

    public void SetText(string text)
    {
        local = text;
        if (Raylib.IsWindowReady())
            Raylib.SetClipboardText(text);
    }
}
