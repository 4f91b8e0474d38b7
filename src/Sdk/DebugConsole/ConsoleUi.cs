using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using static Engine.UI.UiFactory;

namespace Sdk.DebugConsole;

/// <summary>The console's palette and the few composite widgets it repeats, built with <see cref="UiFactory"/>.</summary>
internal static class ConsoleUi
{
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.07f, 0.95f);
    public static readonly Color Bar = new(0.14f, 0.15f, 0.18f);
    public static readonly Color Heading = new(0.2f, 0.3f, 0.5f);
    public static readonly Color Face = new(0.3f, 0.32f, 0.38f);
    public static readonly Color Field = new(0.95f, 0.95f, 0.95f);
    public static readonly Color Ink = new(0.1f, 0.1f, 0.12f);

    /// <summary>What a cell of a row leaves free around itself.</summary>
    public static readonly Vector2 CellInset = new(6, 6);

    /// <summary>A canvas on a new child of <paramref name="parent"/>, laid out in pixels until someone fits the console to the screen.</summary>
    public static CanvasScaler Canvas(SceneObject parent, string name, int sortOrder) =>
        UiFactory.Canvas(new SceneObject(name, parent.Transform), sortOrder);

    /// <summary>A band of a row across part of its width.</summary>
    public static RectTransform Cell(Component row, string name, float from, float to) => Span(row, name, from, to, CellInset);

    /// <summary>A button with a centred caption.</summary>
    public static Button CaptionButton(RectTransform rt, string caption, int size, Font? font)
    {
        var button = Button(rt, Face);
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
