using Engine.Core;

namespace Engine.UI;

/// <summary>Clips the drawing and the pointer hits of the object's descendants to its rectangle (its screen box, if turned).</summary>
public sealed class RectMask2D : Component
{
    private RectTransform? rectTransform;

    /// <summary>The clipping rectangle, added if the object has none.</summary>
    public RectTransform RectTransform => rectTransform ??= RectTransform.Of(SceneObject);
}
