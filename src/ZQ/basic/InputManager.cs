using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace ZQ;

/// <summary>Static queries over the engine's current touches; the first touch is touch number 0, positions in screen pixels.</summary>
public static class InputManager
{
    private static InputSystem Input => GameEngine.Current.Input;

    /// <summary>At least one touch, and the first touch has just begun.</summary>
    public static bool IsBeganSingleTap => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;

    /// <summary>At least one touch, and the first touch has just ended.</summary>
    public static bool IsEndSingleTap => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended;

    /// <summary>The first touch's position when exactly one touch is down, else (0, 0).</summary>
    public static Vector2 SinglePosition => Input.TouchCount == 1 ? Input.GetTouch(0).Position : Vector2.Zero;

    /// <summary>The first touch's position when any touch is down, else (0, 0).</summary>
    public static Vector2 FirstPosition => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Vector2.Zero;

    /// <summary>Exactly one touch.</summary>
    public static bool IsSingleTap => Input.TouchCount == 1;

    /// <summary>At least one touch.</summary>
    public static bool IsMoreThanSingleTap => Input.TouchCount >= 1;

    /// <summary>With exactly two touches, the distance between them; else 0.</summary>
    public static float DoubleDistance =>
        Input.TouchCount == 2 ? Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position) : 0f;

    /// <summary>Exactly two touches.</summary>
    public static bool IsDoubleTap => Input.TouchCount == 2;

    /// <summary>More than one touch.</summary>
    public static bool IsMultiTap => Input.TouchCount > 1;
}
