/*
 * Builds the debug menu as a tree of scene objects in code. Build makes the root with its canvas
 * and menu component, then the window with a title bar and a masked scroll list whose content
 * column starts empty. It then makes one template for each kind of row, and the menu component
 * keeps the references to them. The row builders start from Row, which sets the strip's height and
 * background, and the int and float rows share NumberWidgets. Sizes come from the given layout,
 * while colours and small insets are fixed here.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using static Engine.UI.UiFactory;

namespace ZQ;

/// <summary>Builds the debug menu's template on the UI toolkit: the window, its scrolling list and the row templates.</summary>
/// <remarks>Call while an engine is current; register the result in the built-in resources under the menu's path.</remarks>
public static class DebugMenuTemplate
{
    /// <summary>
    /// ReferenceFit reads this back through the canvas's scaler to choose the axis to match. A 1080
    /// x 2400 window gives 2400 * 750 = 1,800,000 against 1080 * 1334 = 1,440,720, so it counts as
    /// narrower and the width is matched.
    /// </summary>
    private static readonly Vector2 ReferenceResolution = new(750f, 1334f);
    private static readonly Color Backdrop = new(0.08f, 0.08f, 0.1f, 0.94f);
    private static readonly Color Bar = new(0.16f, 0.17f, 0.2f);
    private static readonly Color HeaderColor = new(0.23f, 0.34f, 0.55f);
    private static readonly Color RowColor = new(0.19f, 0.2f, 0.24f);
    private static readonly Color ButtonColor = new(0.36f, 0.38f, 0.45f);
    /// <summary>
    /// Shared by the text box, the toggle's box and the slider's handle; Ink is the text colour
    /// that has to stay readable on it.
    /// </summary>
    private static readonly Color Field = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f);
    private static readonly Color Accent = new(0.96f, 0.7f, 0.27f);

    /// <summary>What a cell of a row leaves free of the row's width and height.</summary>
    private static readonly Vector2 CellInset = new(12f, 8f);

    /// <summary>A template of the window carrying a <typeparamref name="TMenu"/>, with its row templates.</summary>
    /// <param name="layout">Sizes and the initial state of new rows.</param>
    /// <param name="font">The labels' font; none uses the UI's default font.</param>
    public static SceneObject Build<TMenu>(DebugMenuLayout layout, Font? font) where TMenu : DebugMenuBase, new()
    {
        ArgumentNullException.ThrowIfNull(layout);
        var root = SceneObject.CreateTemplate(DebugMenuBase.DefaultPath);
        Canvas(root, layout.sortOrder, ReferenceResolution);
        // Looks for the CanvasScaler on its own object and does nothing while there is none, so it
        // belongs on the canvas's object, not on the window.
        root.AddComponent<ReferenceFit>();
        var menu = root.AddComponent<TMenu>();
        menu.isContentExpand = layout.isContentExpand;

        var m = layout.margin;
        // The second offset is negative because it is measured from the parent's top right corner:
        // both corners move inwards by the margin.
        var window = Stretch(root.Transform, "Window", new Vector2(m, m), new Vector2(-m, -m));
        Paint(window, Backdrop);

        // Both anchors lie on the window's top edge and so does the pivot, so the bar spans the
        // full width and hangs down by titleHeight.
        var bar = Rect(window, "TitleBar", new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, layout.titleHeight), new Vector2(0.5f, 1));
        Paint(bar, Bar);
        // The 360 units on the right are kept for the buttons. Each is 156 wide: Close covers 12
        // to 168 from the right edge and Reset 180 to 336, which leaves 24 before the title. A
        // wider or additional button needs a larger number here.
        var title = Stretch(bar, "Title", new Vector2(layout.titleInset, 0), new Vector2(-360, 0));
        Label(title, "DebugMenu", layout.fontSize + 4, TextAnchor.MiddleLeft, Color.White, font);
        menu.resetButton = BarButton(bar, "ResetButton", "Reset", -180, layout, font);
        menu.closeButton = BarButton(bar, "CloseButton", "Close", -12, layout, font);

        // The top offset takes in the title bar's height plus a gap of 10, so the list starts
        // below the bar.
        var list = Stretch(window, "ScrollView", new Vector2(12, 12), new Vector2(-12, -layout.titleHeight - 10));
        list.SceneObject.AddComponent<RectMask2D>();
        // A hit anywhere in the list drags it, also between rows.
        list.SceneObject.AddComponent<RaycastArea>();
        var scroll = list.SceneObject.AddComponent<ScrollRect>();
        // Starts with no height and is pinned to the top, so it grows downwards as rows are added.
        var content = Rect(list, "Content", new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = layout.spacing;
        column.ChildForceExpandHeight = false;
        // Takes the content's height from the column, which adds up the rows' preferred heights
        // and the spacing. Without it the content would stay at height zero and there would be
        // nothing to scroll.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = list;
        menu.scrollRect = scroll;

        // The row templates are objects of their own, not children of the root; only these fields
        // tie them to the menu.
        menu.headerTemplate = BuildHeader(layout, font);
        menu.buttonContentTemplate = BuildButtonRow(layout, font);
        menu.intContentTemplate = BuildIntRow(layout, font);
        menu.floatContentTemplate = BuildFloatRow(layout, font);
        menu.boolContentTemplate = BuildBoolRow(layout, font);
        return root;
    }

    private static DebugMenuHeader BuildHeader(DebugMenuLayout layout, Font? font)
    {
        var obj = Row("DebugMenuHeader", layout.headerHeight);
        var header = obj.AddComponent<DebugMenuHeader>();
        // The button goes on the strip's own object, so the whole header is its face; a button row
        // has a smaller face inside the strip.
        header.button = Button(RectTransform.Of(obj), HeaderColor);
        header.label = Label(Stretch(RectTransform.Of(obj), "Label", new Vector2(16, 0), Vector2.Zero), "", layout.fontSize,
            TextAnchor.MiddleLeft, Color.White, font);
        return header;
    }

    private static DebugMenuButtonContent BuildButtonRow(DebugMenuLayout layout, Font? font)
    {
        var obj = Row("DebugMenuButtonContent", layout.rowHeight);
        var row = obj.AddComponent<DebugMenuButtonContent>();
        var rt = RectTransform.Of(obj);
        var face = Stretch(rt, "Button", new Vector2(24, 6), new Vector2(-24, -6));
        row.button = Button(face, ButtonColor);
        row.label = Label(Stretch(face, "Label", new Vector2(16, 0), Vector2.Zero), "", layout.fontSize, TextAnchor.MiddleLeft, Color.White, font);
        return row;
    }

    private static DebugMenuIntContent BuildIntRow(DebugMenuLayout layout, Font? font)
    {
        var obj = Row("DebugMenuIntContent", layout.rowHeight);
        // Differs from the float row only in its component type; a change to the widgets belongs
        // in NumberWidgets and reaches both.
        var row = obj.AddComponent<DebugMenuIntContent>();
        (row.label, row.slider, row.inputField) = NumberWidgets(obj, layout, font);
        return row;
    }

    private static DebugMenuFloatContent BuildFloatRow(DebugMenuLayout layout, Font? font)
    {
        var obj = Row("DebugMenuFloatContent", layout.rowHeight);
        var row = obj.AddComponent<DebugMenuFloatContent>();
        (row.label, row.slider, row.inputField) = NumberWidgets(obj, layout, font);
        return row;
    }

    private static DebugMenuBoolContent BuildBoolRow(DebugMenuLayout layout, Font? font)
    {
        var obj = Row("DebugMenuBoolContent", layout.rowHeight);
        var row = obj.AddComponent<DebugMenuBoolContent>();
        var rt = RectTransform.Of(obj);
        row.label = Label(Span(rt, "Label", 0f, 0.8f, CellInset), "", layout.fontSize, TextAnchor.MiddleLeft, Color.White, font);
        // A square fixed to the right edge, 20 smaller than the row: a row height of 80 gives a
        // side of 60, and the checkmark, 10 in from each side, gets 40. Row heights of 40 or less
        // leave no checkmark to see.
        var box = Rect(rt, "Toggle", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0),
            new Vector2(layout.rowHeight - 20, layout.rowHeight - 20), new Vector2(1, 0.5f));
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = Paint(box, Field);
        toggle.Graphic = Paint(Stretch(box, "Checkmark", new Vector2(10, 10), new Vector2(-10, -10)), Accent);
        row.toggle = toggle;
        return row;
    }

    /// <summary>The label on the left, the slider in the middle and the text box on the right.</summary>
    private static (Text Label, Slider Slider, InputField Field) NumberWidgets(SceneObject obj, DebugMenuLayout layout, Font? font)
    {
        var rt = RectTransform.Of(obj);
        var label = Label(Span(rt, "Label", 0f, 0.42f, CellInset), "", layout.fontSize, TextAnchor.MiddleLeft, Color.White, font);

        // The cells are fractions of the row's width with small gaps between them. In a row 600
        // wide, before insets, the label ends at 252, the slider runs from 258 to 438 and the text
        // box starts at 450.
        var area = Span(rt, "Slider", 0.43f, 0.73f, CellInset);
        var slider = area.SceneObject.AddComponent<Slider>();
        var track = Rect(area, "Background", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 12));
        slider.TargetGraphic = Paint(track, ButtonColor);
        var fillArea = Stretch(track, "FillArea", Vector2.Zero, Vector2.Zero);
        var fill = Stretch(fillArea, "Fill", Vector2.Zero, Vector2.Zero);
        Paint(fill, Accent);
        slider.FillRect = fill;
        // The inset of 14 is half the handle's width of 28, so a handle centred on either end of
        // this area stays within the slider. Change the two together.
        var handleArea = Stretch(area, "HandleSlideArea", new Vector2(14, 0), new Vector2(-14, 0));
        // Anchored to the full height of its area, so the -20 makes it 20 shorter than that area
        // rather than giving it a negative height.
        var handle = Rect(handleArea, "Handle", new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(28, -20));
        Paint(handle, Field);
        slider.HandleRect = handle;

        // Adds 16 to both parts of the inset, making it (28, 24), so the box is smaller than the
        // other cells.
        var box = Span(rt, "InputField", 0.75f, 1f, CellInset + new Vector2(16f));
        var field = box.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = Paint(box, Field);
        field.TextComponent = Label(Stretch(box, "Text", new Vector2(10, 0), new Vector2(-10, 0)), "", layout.fontSize - 2,
            TextAnchor.MiddleRight, Ink, font);
        return (label, slider, field);
    }

    private static Button BarButton(RectTransform bar, string name, string caption, float right, DebugMenuLayout layout, Font? font)
    {
        // Anchor and pivot are both the middle of the right edge, so right is the distance from
        // the bar's right end to the button's and must be negative to stay inside.
        var rt = Rect(bar, name, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(right, 0),
            new Vector2(156, layout.titleHeight - 20), new Vector2(1, 0.5f));
        var button = Button(rt, ButtonColor);
        Label(Stretch(rt, "Label", Vector2.Zero, Vector2.Zero), caption, layout.fontSize, TextAnchor.MiddleCenter, Color.White, font);
        return button;
    }

    /// <summary>A row template: a strip of the given height that the list's column lays out.</summary>
    private static SceneObject Row(string name, float height)
    {
        var obj = SceneObject.CreateTemplate(name);
        var rt = RectTransform.Of(obj);
        rt.SizeDelta = new Vector2(0, height);
        var element = obj.AddComponent<LayoutElement>();
        // Minimum and preferred height are equal, so the column neither squeezes the strip nor
        // asks for more.
        element.MinHeight = height;
        element.PreferredHeight = height;
        // The background takes no hits, which leaves them to the list's RaycastArea, so a drag can
        // start on a row.
        Paint(rt, RowColor).RaycastTarget = false;
        return obj;
    }
}
