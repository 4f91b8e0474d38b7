using Engine.Core;
using Engine.UI;

namespace Kesto;

/// <summary>Keeps the whole reference screen of the canvas's scaler on screen, whatever the window's shape.</summary>
/// <remarks>
/// Matches the screen's width on screens narrower than the reference and its height on wider ones, so panels laid
/// out for the reference never leave the window. Applied when woken and after every late update, so a resized window
/// is followed.
/// </remarks>
public sealed class CanvasFitMatch : Behaviour
{
    /// <summary>The match for a screen of the given size: 0 (width) when it is narrower than the reference, else 1 (height).</summary>
    public static float MatchFor(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight) =>
        screenHeight * referenceWidth > screenWidth * referenceHeight ? 0f : 1f;

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler)
            return;
        var screen = Engine.Screen;
        var reference = scaler.ReferenceResolution;
        scaler.MatchWidthOrHeight = MatchFor(screen.Width, screen.Height, reference.X, reference.Y);
    }
}
