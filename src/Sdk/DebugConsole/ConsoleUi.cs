using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Sdk.DebugConsole;

/// <summary>Small builders of the console's UI objects.</summary>
internal static class ConsoleUi
{
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.07f, 0.95f);
    public static readonly Color Bar = new(0.14f, 0.15f, 0.18f);
    public static readonly Color Heading = new(0.2f, 0.3f, 0.5f);
    public static readonly Color Face = new(0.3f, 0.32f, 0.38f);
    public static readonly Color Field = new(0.95f, 0.95f, 0.95f);
    public static readonly Color Ink = new(0.1f, 0.1f, 0.12f);

    public static Canvas Canvas(SceneObject parent, string name, int sortOrder)
    {
        var obj = new SceneObject(name, parent.Transform);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // Laid out in pixels until someone fits the console to the screen.
        obj.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return canvas;
    }

    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position,
        Vector2 size, Vector2? pivot = null)
    {
        var rt = RectTransform.Of(new SceneObject(name, parent.Transform));
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Stretch(Component parent, string name, Vector2 offsetMin, Vector2 offsetMax) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, (offsetMin + offsetMax) / 2f, offsetMax - offsetMin);

    /// <summary>A band of the parent across part of its width and its full height.</summary>
    public static RectTransform Span(Component parent, string name, float from, float to) =>
        Rect(parent, name, new Vector2(from, 0), new Vector2(to, 1), Vector2.Zero, new Vector2(-6, -6));

    public static Image Paint(RectTransform rt, Color color)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(RectTransform rt, string content, int size, TextAnchor alignment, Color color, Font? font)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        text.Content = content;
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(RectTransform rt, string caption, int size, Font? font)
    {
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = Paint(rt, Face);
        Label(Stretch(rt, "Label", new Vector2(8, 0), new Vector2(-8, 0)), caption, size, TextAnchor.MiddleCenter, Color.White, font);
        return button;
    }

    /// <summary>A row of the option list: a strip of the given height that the list's column lays out.</summary>
    public static RectTransform Row(RectTransform list, string name, float height)
    {
        var rt = Rect(list, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, height));
        var element = rt.SceneObject.AddComponent<LayoutElement>();
        element.MinHeight = height;
        element.PreferredHeight = height;
        return rt;
    }
}
