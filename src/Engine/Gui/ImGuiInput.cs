using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Input;
using ImGuiNET;
using Raylib_cs;

namespace Engine.Gui;

/// <summary>Feeds the window's pointer, wheel, keys, typed characters and clipboard to ImGui, and shows its cursor shapes.</summary>
internal sealed unsafe class ImGuiInput
{
    private static readonly (KeyboardKey Raylib, ImGuiKey ImGui)[] Keys =
    [
        (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace),
        (KeyboardKey.Space, ImGuiKey.Space), (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.Escape, ImGuiKey.Escape),
        (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
        (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
        (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift),
        (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt), (KeyboardKey.RightAlt, ImGuiKey.RightAlt),
        (KeyboardKey.LeftSuper, ImGuiKey.LeftSuper), (KeyboardKey.RightSuper, ImGuiKey.RightSuper),
        (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C), (KeyboardKey.V, ImGuiKey.V), (KeyboardKey.X, ImGuiKey.X),
        (KeyboardKey.Y, ImGuiKey.Y), (KeyboardKey.Z, ImGuiKey.Z),
    ];

    private readonly WindowMouseButtons buttons = new();
    private bool? focused;
    private ImGuiMouseCursor? shownCursor;

    /// <summary>Clipboard through the window system, for copy and paste in text fields.</summary>
    public static void InstallClipboard(ImGuiIOPtr io)
    {
        io.GetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<void*, sbyte*>)&GetClipboard;
        io.SetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<void*, sbyte*, void>)&SetClipboard;
    }

    /// <summary>Hands this frame's pointer, keys and typed text to the GUI.</summary>
    /// <param name="io">The GUI's input state.</param>
    /// <param name="typedText">This frame's typed characters, read once by the engine's input so that the GUI and the
    /// UI toolkit's text fields both see them (raylib hands each character out only once).</param>
    public void Feed(ImGuiIOPtr io, string typedText)
    {
        var nowFocused = (bool)Raylib.IsWindowFocused();
        if (focused != nowFocused)
        {
            focused = nowFocused;
            io.AddFocusEvent(nowFocused);
        }
        io.AddMousePosEvent(Raylib.GetMouseX(), Raylib.GetMouseY());
        // The GUI numbers its buttons as the engine does: 0 left, 1 right, 2 middle.
        buttons.Update();
        for (var b = 0; b < X11ButtonEvents.ButtonCount; b++)
            io.AddMouseButtonEvent(b, buttons.IsDown(b));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
            io.AddMouseWheelEvent(wheel.X, wheel.Y);

        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Super, Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper));
        // ImGui drops repeated states itself, so sending every key every frame costs nothing extra.
        foreach (var (raylibKey, imguiKey) in Keys)
            io.AddKeyEvent(imguiKey, Raylib.IsKeyDown(raylibKey));

        foreach (var rune in typedText.EnumerateRunes())
            io.AddInputCharacter((uint)rune.Value);
    }

    /// <summary>Shows ImGui's cursor shape while it has the pointer, and the normal cursor once it lets go.</summary>
    public void UpdateCursor(ImGuiIOPtr io)
    {
        ImGuiMouseCursor? wanted = io.WantCaptureMouse ? ImGui.GetMouseCursor() : null;
        if (wanted == shownCursor)
            return;
        shownCursor = wanted;
        Raylib.SetMouseCursor(wanted switch
        {
            ImGuiMouseCursor.TextInput => MouseCursor.IBeam,
            ImGuiMouseCursor.ResizeAll => MouseCursor.ResizeAll,
            ImGuiMouseCursor.ResizeNS => MouseCursor.ResizeNs,
            ImGuiMouseCursor.ResizeEW => MouseCursor.ResizeEw,
            ImGuiMouseCursor.ResizeNESW => MouseCursor.ResizeNesw,
            ImGuiMouseCursor.ResizeNWSE => MouseCursor.ResizeNwse,
            ImGuiMouseCursor.Hand => MouseCursor.PointingHand,
            ImGuiMouseCursor.NotAllowed => MouseCursor.NotAllowed,
            _ => MouseCursor.Default,
        });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static sbyte* GetClipboard(void* userData) => Raylib.GetClipboardText();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SetClipboard(void* userData, sbyte* text) => Raylib.SetClipboardText(text);
}
