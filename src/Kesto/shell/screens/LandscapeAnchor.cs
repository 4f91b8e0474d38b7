using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Kesto;

/// <summary>Moves a HUD piece to the side in a window wider than tall, where the middle column belongs to the pan's toss.</summary>
/// <remarks>The piece's anchor point is its authored one in portrait and <see cref="landscape"/> otherwise, chosen every frame, so resizing the window moves it.</remarks>
public sealed class LandscapeAnchor : Behaviour
{
    /// <summary>The anchor point (fractions of the canvas) in a wide window.</summary>
    public Vector2 landscape = new(0.2f, 0.7f);

    private Vector2? portrait;

    protected override void LateUpdate()
    {
        var rect = RectTransform.Of(SceneObject);
        portrait ??= rect.AnchorMin;
        var anchor = Engine.Screen.Width > Engine.Screen.Height ? landscape : portrait.Value;
        if (rect.AnchorMin != anchor || rect.AnchorMax != anchor)
        {
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
        }
    }
}
