using Engine.Core;
using Engine.UI;

namespace Kesto;

/// <summary>On a canvas: sizes the strip kept free for the banner advert and picks the scaler's match for the screen's shape.</summary>
/// <remarks>
/// Acts before its first frame (so a builder may set the strip after adding it), and again after a frame in which the
/// window changed size. A screen wider than the 750 × 1334 portrait reference matches the reference height (the layout
/// keeps its height and gains width); a taller one matches the width (it keeps its width and gains height).
/// </remarks>
public sealed class BannerAreaCanvas : Behaviour
{
    /// <summary>The reference portrait height.</summary>
    public const float ScreenHeight = 1334f;

    /// <summary>The reference portrait width.</summary>
    public const float ScreenWidth = 750f;

    /// <summary>The banner strip's height in canvas units.</summary>
    public float normalHeight = 160f;

    /// <summary>The strip kept free for the banner.</summary>
    public RectTransform? bannerAreaImageTr;

    private (int Width, int Height) appliedFor;

    /// <summary>The strip's height: <see cref="normalHeight"/> plus the safe area's bottom inset.</summary>
    /// <remarks>
    /// On phones only the notched platform reserves that inset under the banner. The desktop window stands where the
    /// developer's editor does, which adds it too: its safe area is the whole window, so the inset is 0 here, and a
    /// host that reports a bottom inset keeps the banner clear of it.
    /// </remarks>
    public float StripHeight => normalHeight + (int)Engine.Screen.SafeArea.Y;

    protected override void Start() => Apply();

    // A resized window (or one that went full screen) changes the screen's shape, and with it the match.
    protected override void LateUpdate()
    {
        if (appliedFor != (Engine.Screen.Width, Engine.Screen.Height))
            Apply();
    }

    /// <summary>Sizes the strip and sets the scaler's match.</summary>
    public void Apply()
    {
        appliedFor = (Engine.Screen.Width, Engine.Screen.Height);
        if (bannerAreaImageTr != null)
            bannerAreaImageTr.SizeDelta = bannerAreaImageTr.SizeDelta with { Y = StripHeight };
        if (SceneObject.GetComponent<CanvasScaler>() is { } scaler)
            scaler.MatchWidthOrHeight = MatchFor(Engine.Screen.Width, Engine.Screen.Height);
    }

    /// <summary>1 (match height) for a screen wider than the reference shape, else 0 (match width).</summary>
    public static float MatchFor(int width, int height) =>
        width > 0 && (float)height / width < ScreenHeight / ScreenWidth ? 1f : 0f;
}
