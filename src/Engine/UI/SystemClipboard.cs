using Engine.Core;
using Raylib_cs;

namespace Engine.UI;

/// <summary>The window system's clipboard while the engine's window is open; a clipboard of its own without one.</summary>
/// <remarks>Whether a window is open is the process's answer, so a headless engine never asks it: beside another
/// engine's window (two engines in one process, as in tests) it would read and write that window's clipboard.</remarks>
internal sealed class SystemClipboard(GameEngine engine) : IClipboard
{
    private string local = "";

    private bool WindowOpen => !engine.Options.Headless && Raylib.IsWindowReady();

    public string GetText() => WindowOpen ? Raylib.GetClipboardText_() ?? "" : local;

    public void SetText(string text)
    {
        local = text;
        if (WindowOpen)
            Raylib.SetClipboardText(text);
    }
}
