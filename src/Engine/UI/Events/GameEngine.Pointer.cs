/*
 * Turns one frame of engine input into a single PointerSample and passes it to the UI's event
 * system. The pointer half comes from the first touch; the keyboard half is built by
 * KeyboardSample, or is null when idle.
 */
using Engine.Input;
using Engine.UI.Events;

namespace Engine.Core;

public sealed partial class GameEngine
{
    /// <summary>
    /// Table order, not press order, sets the order of Keys in a sample.
    /// </summary>
    private static readonly (Key Key, UiKey UiKey)[] EditingKeys =
    [
        (Key.Left, UiKey.Left), (Key.Right, UiKey.Right), (Key.Home, UiKey.Home), (Key.End, UiKey.End),
        (Key.Backspace, UiKey.Backspace), (Key.Delete, UiKey.Delete), (Key.Enter, UiKey.Enter),
        (Key.Escape, UiKey.Escape), (Key.A, UiKey.A), (Key.C, UiKey.C), (Key.V, UiKey.V), (Key.X, UiKey.X),
    ];

    private readonly List<UiKey> pressedUiKeys = new();

    /// <summary>Hands this frame's pointer and editing keys to the UI's event system.</summary>
    /// <remarks>Nothing runs until something has asked for the UI, so engines without canvases pay nothing.</remarks>
    partial void DispatchPointerEvents()
    {
        // Reads the field because the UI property would create the system.
        if (ui == null)
            return;
        var input = Input;
        // A touch still listed in its Ended or Canceled phase already counts as released.
        var pressed = input.TouchCount > 0 && input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        ui.EventSystem.Process(new PointerSample(input.PointerPosition, pressed, input.MouseScrollDelta.Y, KeyboardSample(input)));
    }

    private UiKeyboardSample? KeyboardSample(InputSystem input)
    {
        // The list is reused each call, so the sample gets its own array copy.
        pressedUiKeys.Clear();
        foreach (var (key, uiKey) in EditingKeys)
            if (input.GetKeyRepeat(key))
                pressedUiKeys.Add(uiKey);
        // Shift or Control held alone still gives null.
        if (pressedUiKeys.Count == 0 && input.TypedText.Length == 0)
            return null;
        return new UiKeyboardSample
        {
            Text = input.TypedText,
            Keys = pressedUiKeys.ToArray(),
            Shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift),
            Control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl),
        };
    }
}
