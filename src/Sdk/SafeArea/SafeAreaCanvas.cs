using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Sdk.SafeArea;

/// <summary>Keeps a panel of a canvas inside the screen's safe area (clear of notches and system bars), following screen changes.</summary>
/// <remarks>
/// The panel's anchors become the safe area's share of the screen, with no offsets. On the desktop the safe area is the
/// whole window.
/// </remarks>
public sealed class SafeAreaCanvas : Behaviour
{
    /// <summary>The panel kept inside the safe area.</summary>
    public RectTransform? panel;

    private Rect fittedArea;
    private Vector2 fittedScreen;

    /// <summary>Fits the panel now.</summary>
    public void Apply()
    {
        if (panel == null || panel.IsDestroyed)
            return;
        var screen = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        var safe = Engine.Screen.SafeArea;
        fittedArea = safe;
        fittedScreen = screen;
        if (!(screen.X > 0) || !(screen.Y > 0))
            return;
        panel.AnchorMin = new Vector2(safe.XMin, safe.YMin) / screen;
        panel.AnchorMax = new Vector2(safe.XMax, safe.YMax) / screen;
        panel.AnchoredPosition = Vector2.Zero;
        panel.SizeDelta = Vector2.Zero;
    }

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (Engine.Screen.SafeArea != fittedArea || new Vector2(Engine.Screen.Width, Engine.Screen.Height) != fittedScreen)
            Apply();
    }
}
