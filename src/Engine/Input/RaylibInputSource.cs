/*
 * Answers the raw device questions that the base class asks in its once-a-frame Poll, nearly all
 * by a direct raylib call. The base does the work on the answers: it flips y, picks touches over
 * the mouse and filters characters. Two things are kept here: a static table from engine keys to
 * raylib codes, and this source's own button state, which catches clicks that fall between frames.
 * The static clipboard members serve InputSystem, which calls them only once IsWindowReady is
 * true.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Input;

/// <summary>The window's mouse, touch screen and keyboard, read through raylib; also the window clipboard.</summary>
internal sealed class RaylibInputSource : DeviceInputSource
{
    /// <summary>
    /// Indexed by the numeric value of Key; a slot that BuildKeyMap leaves unset stays 0.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    private readonly WindowMouseButtons buttons = new();

    internal static bool IsWindowReady => Raylib.IsWindowReady();

    protected override bool Ready => Raylib.IsWindowReady();

    protected override int ScreenHeight => Raylib.GetScreenHeight();

    protected override int TouchPointCount => Raylib.GetTouchPointCount();

    protected override int TouchPointId(int index) => Raylib.GetTouchPointId(index);

    protected override Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);

    /// <summary>
    /// Update moves each button on by at most one waiting change, so it must run once a frame.
    /// After a quick tap the first call gives down and the next gives up; a second call in the same
    /// frame would swallow the press.
    /// </summary>
    protected override bool ReadPrimaryButton()
    {
        buttons.Update();
        return buttons.IsDown(0);
    }

    protected override Vector2 MousePosition => Raylib.GetMousePosition();

    protected override Vector2 WheelMove => Raylib.GetMouseWheelMoveV();

    protected override bool IsKeyDown(Key key) => Raylib.IsKeyDown(KeyMap[(int)key]);

    protected override bool IsKeyRepeated(Key key) => Raylib.IsKeyPressedRepeat(KeyMap[(int)key]);

    /// <summary>
    /// Each call takes one character off raylib's queue, so the base class loops until it gets 0.
    /// </summary>
    protected override int NextCharacter() => Raylib.GetCharPressed();

    /// <summary>The window library's code for <paramref name="key"/>; 0 when it has none.</summary>
    internal static int WindowKeyCode(Key key) => (int)KeyMap[(int)key];

    /// <summary>
    /// A null from raylib becomes an empty string, so ClipboardText does not return null.
    /// </summary>
    internal static string GetClipboard() => Raylib.GetClipboardText_() ?? "";

    internal static void SetClipboard(string text) => Raylib.SetClipboardText(text);

    private static KeyboardKey[] BuildKeyMap()
    {
        // KeySlots is the highest Key value plus one, so every defined key has a slot.
        var map = new KeyboardKey[InputSample.KeySlots];
        // The runs rely on both enums numbering these keys consecutively: Key.C is 2 past Key.A,
        // so it gets KeyboardKey.A + 2, which is C. A member inserted inside a run would shift the
        // keys after it.
        for (var k = Key.A; k <= Key.Z; k++)
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            map[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        for (var k = Key.F1; k <= Key.F12; k++)
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++)
            map[(int)k] = KeyboardKey.Kp0 + (k - Key.Keypad0);
        (Key, KeyboardKey)[] named =
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadAdd, KeyboardKey.KpAdd), (Key.KeypadSubtract, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadDecimal, KeyboardKey.KpDecimal),
        ];
        // Keys outside the runs need a pair in this list, or their code stays 0.
        foreach (var (key, raylib) in named)
            map[(int)key] = raylib;
        return map;
    }
}
