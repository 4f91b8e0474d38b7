using System.Numerics;

namespace Engine.UI.Events;

/// <summary>One frame's pointer state for the UI: position, whether it is pressed, the wheel, and the keyboard for a focused field.</summary>
/// <param name="Position">Screen pixels, origin bottom-left, y up.</param>
/// <param name="IsPressed">The first touch is down, or the primary mouse button.</param>
/// <param name="WheelDelta">Wheel notches turned this frame; positive away from the user.</param>
/// <param name="Keyboard">Typed text and editing keys of this frame, for the focused input field; none when there are none.</param>
public readonly record struct PointerSample(Vector2 Position, bool IsPressed, float WheelDelta = 0f, UiKeyboardSample? Keyboard = null);
