using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on the screen this frame: its id, position in pixels (origin bottom-left, y up), movement and phase.</summary>
/// <param name="FingerId">Stays the same for the life of the touch; the mouse standing in for a finger is 0.</param>
/// <param name="Position">Screen pixels, x right, y up, from the bottom-left corner.</param>
/// <param name="DeltaPosition">Movement since the last frame, in pixels; zero when the touch began or ended.</param>
/// <param name="Phase">Where the touch is in its life.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
