using System.Numerics;
using Engine.Core;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.UI;

/// <summary>Builds UI objects in code: placed rect transforms, painted panels and labels.</summary>
/// <remarks>For screens built without a layout file; call while an engine is current.</remarks>
public static class UiFactory
{
    /// <summary>A new child of <paramref name="parent"/> with the given anchors, anchored position, size and pivot (the centre by default).</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position,
        Vector2 size, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var rt = RectTransform.Of(new SceneObject(name, parent.Transform));
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A new child that fills <paramref name="parent"/>, inset by <paramref name="offsetMin"/> (lower left) and <paramref name="offsetMax"/> (upper right).</summary>
    public static RectTransform Stretch(Component parent, string name, Vector2 offsetMin, Vector2 offsetMax) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, (offsetMin + offsetMax) / 2f, offsetMax - offsetMin);

    /// <summary>A plain image of <paramref name="color"/> on <paramref name="rt"/>.</summary>
    public static Image Paint(RectTransform rt, Color color)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A label on <paramref name="rt"/> that lets clicks through; a <paramref name="font"/> of none uses the UI's default font.</summary>
    public static Text Label(RectTransform rt, string content, int size, TextAnchor alignment, Color color, Font? font = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        text.Content = content;
        text.RaycastTarget = false;
        return text;
    }
}
