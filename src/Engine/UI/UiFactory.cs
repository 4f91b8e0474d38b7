using System.Numerics;
using Engine.Core;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.UI;

/// <summary>Builds UI objects in code: canvases, placed rect transforms, painted panels, labels and buttons.</summary>
/// <remarks>For screens built without a layout file; call while an engine is current.</remarks>
public static class UiFactory
{
    /// <summary>Makes <paramref name="obj"/> a canvas drawn at <paramref name="sortOrder"/>, scaled with the screen from <paramref name="referenceResolution"/>, or laid out in pixels when none is given.</summary>
    /// <returns>The canvas's scaler, for its match and as the parent of the canvas's children.</returns>
    public static CanvasScaler Canvas(SceneObject obj, int sortOrder, Vector2? referenceResolution = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        if (referenceResolution is { } reference)
        {
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = reference;
        }
        else
        {
            scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        }
        return scaler;
    }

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

    /// <summary>A new child that fills <paramref name="parent"/> exactly.</summary>
    public static RectTransform Fill(Component parent, string name) => Stretch(parent, name, Vector2.Zero, Vector2.Zero);

    /// <summary>A band of <paramref name="parent"/> from one fraction of its width to another, its full height, less <paramref name="inset"/> in each direction.</summary>
    public static RectTransform Span(Component parent, string name, float from, float to, Vector2 inset) =>
        Rect(parent, name, new Vector2(from, 0), new Vector2(to, 1), Vector2.Zero, -inset);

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

    /// <summary>A button on <paramref name="rt"/> whose face, and click target, is a plain image of <paramref name="face"/>.</summary>
    public static Button Button(RectTransform rt, Color face)
    {
        var image = Paint(rt, face);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }
}
