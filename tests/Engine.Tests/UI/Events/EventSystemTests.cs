/*
 * Feeds simulated pointer samples to the UI event system and checks which graphics are hit, in
 * which order, and which callbacks follow. Each test builds its own UiScene and places graphics by
 * offsets from the parent's bottom-left corner. It then asks RaycastAll for the hits, topmost
 * first, or sends input through Pointer, Click and Drag. Probes write to the one log, so a single
 * comparison covers both the receivers and their order, while buttons, scroll views and pointer
 * streams are checked through their own state. The order of samples matters, since a press is
 * remembered until its release.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Events;

public class EventSystemTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so the list starts empty; a test with two
    /// phases has to clear it in between.
    /// </summary>
    private readonly List<string> log = new();

    /// <summary>
    /// Puts the probe on the object that already carries the given component, so it takes the
    /// events delivered to that graphic, and swaps in the shared list before any input is sent.
    /// </summary>
    private EventProbe Probe(Component on)
    {
        var p = on.SceneObject.AddComponent<EventProbe>();
        p.Log = log;
        return p;
    }

    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_hit_first_whatever_the_order_of_creation()
    {
        using var ui = new UiScene();
        var front = ui.Canvas("Front", sortOrder: 5);
        var back = ui.Canvas("Back", sortOrder: 1);
        var frontImage = UiScene.Image(front, "FrontImage", 100, 100, 100, 100);
        var backImage = UiScene.Image(back, "BackImage", 0, 0, 800, 600);

        // FrontImage spans 100 to 200 on both axes, so (150, 150) lies in both images and (300,
        // 300) only in the full-size one.
        var hits = ui.Events.RaycastAll(new Vector2(150, 150));
        Assert.Equal(new[] { frontImage, backImage }, hits.Select(h => (Graphic)h.Graphic));
        Assert.Equal(new[] { backImage }, ui.Events.RaycastAll(new Vector2(300, 300)).Select(h => h.Graphic));

        // Going from 1 to 9 lifts Back over Front's 5. Asking again at once shows that neither
        // creation nor the earlier raycast froze the order.
        back.SortOrder = 9;
        Assert.Same(backImage, ui.Events.RaycastAll(new Vector2(150, 150))[0].Graphic);
    }

    [Fact]
    public void Within_a_canvas_later_siblings_and_children_are_on_top()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        var first = UiScene.Image(canvas, "First", 0, 0, 200, 200);
        var second = UiScene.Image(canvas, "Second", 50, 50, 200, 200);
        var childOfFirst = UiScene.Image(first, "ChildOfFirst", 60, 60, 20, 20);

        // The point is inside all three: First spans 0 to 200, Second 50 to 250 and ChildOfFirst
        // 60 to 80.
        var hits = ui.Events.RaycastAll(new Vector2(70, 70)).Select(h => h.Graphic.Name).ToArray();
        // The first's child is drawn before the second sibling, so it is below it.
        Assert.Equal(new[] { "Second", "ChildOfFirst", "First" }, hits);

        // The draw order becomes Second, First, ChildOfFirst, which moves the child from the
        // middle to the top.
        second.Transform.SetSiblingIndex(0);
        Assert.Equal("ChildOfFirst", ui.Events.RaycastAll(new Vector2(70, 70))[0].Graphic.Name);
    }

    [Fact]
    public void The_topmost_target_takes_the_press_and_blocks_the_ones_below()
    {
        using var ui = new UiScene();
        var back = ui.Canvas("Back");
        var front = ui.Canvas("Front", sortOrder: 1);
        Probe(UiScene.Image(back, "Below", 0, 0, 800, 600));
        Probe(UiScene.Image(front, "Above", 0, 0, 400, 600));

        // Above covers x 0 to 400, so the click at 100 is over both images and the one at 600 only
        // over Below. Three entries per click show that Below heard nothing of the first.
        ui.Click(new Vector2(100, 100));
        ui.Click(new Vector2(600, 100));

        Assert.Equal(new[] { "Above:Down", "Above:Up", "Above:Click", "Below:Down", "Below:Up", "Below:Click" }, log);
    }

    [Fact]
    public void A_graphic_that_is_not_a_raycast_target_lets_the_press_through_and_an_invisible_area_catches_it()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        Probe(UiScene.Image(canvas, "Below", 0, 0, 800, 600));
        var decoration = UiScene.Image(canvas, "Decoration", 0, 0, 800, 600);
        // The probe is still attached to the decoration, so its absence from the log shows that
        // having handlers does not make an object hittable.
        decoration.RaycastTarget = false;
        Probe(decoration);

        ui.Click(new Vector2(100, 100));
        Assert.Equal(new[] { "Below:Down", "Below:Up", "Below:Click" }, log);

        log.Clear();
        // Anchors from 0 to 1 with no extra size stretch the area over the whole canvas, and as
        // the last sibling it lies above Below.
        var area = UiScene.Rect(canvas, "Area", Vector2.Zero, Vector2.One, size: Vector2.Zero).SceneObject.AddComponent<RaycastArea>();
        Probe(area);
        ui.Click(new Vector2(100, 100));
        Assert.Empty(area.Vertices);
        Assert.Equal(new[] { "Area:Down", "Area:Up", "Area:Click" }, log);
    }

    [Fact]
    public void Inactive_objects_and_points_outside_a_rect_mask_are_not_hit()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        var hidden = UiScene.Image(canvas, "Hidden", 0, 0, 800, 600);
        // Hidden covers the whole canvas, so it would turn up in both queries below if inactive
        // objects counted.
        hidden.SceneObject.SetActive(false);
        var viewport = UiScene.Image(canvas, "Viewport", 100, 100, 200, 200);
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask2D>();
        // The offset counts from the viewport's corner at (100, 100), so the row spans y 0 to 300
        // while the viewport shows only 100 to 300.
        UiScene.Image(viewport, "Row", 0, -100, 200, 400);

        Assert.Equal("Row", Assert.Single(ui.Events.RaycastAll(new Vector2(150, 150))).Graphic.Name);
        // The row reaches below the viewport, but the mask hides it there.
        Assert.Empty(ui.Events.RaycastAll(new Vector2(150, 50)));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_is_hit_by_its_own_sort_order()
    {
        using var ui = new UiScene();
        var low = ui.Canvas("Low", sortOrder: 0);
        var high = ui.Canvas("High", sortOrder: 10);
        UiScene.Image(high, "HighImage", 0, 0, 800, 600);
        var popup = UiScene.Rect(low, "Popup", Vector2.Zero, Vector2.One, size: Vector2.Zero);
        var popupCanvas = popup.SceneObject.AddComponent<Canvas>();
        UiScene.Image(popup, "PopupImage", 0, 0, 100, 100);

        // Until it overrides sorting, the nested canvas ranks with its parent Low at 0, beneath
        // High at 10.
        Assert.Equal("HighImage", ui.Events.RaycastAll(new Vector2(50, 50))[0].Graphic.Name);

        // Now the popup's own 20 beats 10, and the hit has to name the nested canvas that decided
        // the order, not Low.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortOrder = 20;
        var hits = ui.Events.RaycastAll(new Vector2(50, 50));
        Assert.Equal(new[] { "PopupImage", "HighImage" }, hits.Select(h => h.Graphic.Name));
        Assert.Same(popupCanvas, hits[0].Canvas);
    }

    [Fact]
    public void A_press_on_a_buttons_label_bubbles_up_to_the_button()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        var buttonImage = UiScene.Image(canvas, "Button", 100, 100, 200, 80);
        var button = buttonImage.SceneObject.AddComponent<Button>();
        // The label fills the button and is its child, so it is the topmost hit everywhere on it;
        // the button reacts only if the press climbs to the parent.
        var label = UiScene.Rect(buttonImage, "Label", Vector2.Zero, Vector2.One, size: Vector2.Zero).SceneObject.AddComponent<Text>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var streamed = 0;
        using var _ = button.OnClickAsObservable().Subscribe(_ => streamed++);

        Assert.Same(label, ui.Events.RaycastAll(new Vector2(150, 130))[0].Graphic);
        // Press and release are sent separately so that the pressed state and tint can be read in
        // between.
        ui.Pointer(new Vector2(150, 130), true);
        Assert.True(button.IsPressed);
        Assert.Equal(button.Colors.PressedColor, buttonImage.TintColor);
        ui.Pointer(new Vector2(150, 130), false);

        Assert.Equal((1, 1), (clicks, streamed));
        Assert.False(button.IsPressed);
        Assert.Equal(button.Colors.NormalColor, buttonImage.TintColor);
    }

    [Fact]
    public void A_release_away_from_the_pressed_object_is_no_click_and_a_disabled_button_only_blocks()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        Probe(UiScene.Image(canvas, "Back", 0, 0, 800, 600));
        var image = UiScene.Image(canvas, "Button", 100, 100, 200, 80);
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        // Pressed on the button, released over the background (a small move, no drag).
        ui.Pointer(new Vector2(290, 176), false);
        ui.Pointer(new Vector2(290, 176), true);
        // The button ends at y 180, so 176 is inside and 184 just outside. Back is under the
        // release but was never pressed, so it gets neither Up nor Click, which the empty log at
        // the end confirms.
        ui.Pointer(new Vector2(290, 184), false);
        Assert.Equal(0, clicks);

        // A disabled button still takes the hit: it raises no click, and the press does not fall
        // through to its sibling Back.
        button.Interactable = false;
        ui.Click(new Vector2(150, 130));
        Assert.Equal(0, clicks);
        Assert.Equal(button.Colors.DisabledColor, image.TintColor);
        Assert.Empty(log);
    }

    [Fact]
    public void A_drag_reports_begin_moves_with_deltas_and_end_and_the_same_object_still_gets_its_click()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        var probe = Probe(UiScene.Image(canvas, "Pad", 0, 0, 800, 600));

        // Forty pixels in four steps give four Drag entries, the first straight after BeginDrag.
        // The click survives because the object that took the press is also the one being dragged,
        // and it comes before EndDrag.
        ui.Drag(new Vector2(100, 100), new Vector2(140, 100), steps: 4);

        // 10 pixels per sample: the threshold is met on the first move.
        Assert.Equal(new[] { "Pad:Down", "Pad:BeginDrag", "Pad:Drag", "Pad:Drag", "Pad:Drag", "Pad:Drag", "Pad:Up", "Pad:Click", "Pad:EndDrag" }, log);
        Assert.All(probe.DragDeltas, d => Assert.Equal(new Vector2(10, 0), d));
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_view_scrolls_and_takes_the_click_away()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        var viewImage = UiScene.Image(canvas, "View", 100, 100, 200, 200);
        viewImage.SceneObject.AddComponent<RectMask2D>();
        var scroll = viewImage.SceneObject.AddComponent<ScrollRect>();
        // The content hangs from the view's top edge and is 600 tall in a 200 tall view, leaving
        // 400 to scroll. AnchoredPosition.Y therefore runs from 0 at the top to 400 at the bottom,
        // while the normalized position runs from 1 to 0.
        var content = UiScene.Rect(viewImage, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 600), new Vector2(0.5f, 1));
        scroll.Content = content;
        // Counted from the content's bottom, 500 is its top 100 units, which are at screen y 200
        // to 300 and so under the drag's start at 250.
        var rowImage = UiScene.Image(content, "Row", 0, 500, 200, 100);
        var button = rowImage.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // The press belongs to the button but the drag to the view. As these are different
        // objects, the button loses its press and its click. Moving up 80 of 400 leaves the
        // position at 0.8.
        ui.Drag(new Vector2(200, 250), new Vector2(200, 330), steps: 4);

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(80, content.AnchoredPosition.Y, 3);
        Assert.Equal(1f - 80f / 400f, scroll.VerticalNormalizedPosition, 3);

        // Dragging far past the end stops at the bottom of the content.
        ui.Drag(new Vector2(200, 150), new Vector2(200, 900), steps: 5);
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // The wheel turned away shows what is above.
        ui.Pointer(new Vector2(200, 200), false, wheel: 2);
        Assert.Equal(400 - 2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);

        // Scrolling back to the top returns the row to (200, 250), so the click also proves that
        // the button still works after a press that was taken away.
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        ui.Click(new Vector2(200, 250));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_streams_report_presses_on_a_draw_nothing_area_until_it_is_destroyed()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        var area = UiScene.Rect(canvas, "TapArea", Vector2.Zero, Vector2.One, size: Vector2.Zero).SceneObject.AddComponent<RaycastArea>();
        var presses = new List<Vector2>();
        var completed = false;
        using var sub = area.ObservePointerDown().Subscribe(e => presses.Add(e.Position), () => completed = true);

        // The second sample has the pointer still down, so it is a move and not a new press; only
        // two positions are expected from the four calls.
        ui.Pointer(new Vector2(10, 20), true);
        ui.Pointer(new Vector2(30, 20), true);
        ui.Pointer(new Vector2(30, 20), false);
        ui.Click(new Vector2(400, 300));

        Assert.Equal(new[] { new Vector2(10, 20), new Vector2(400, 300) }, presses);
        SceneObject.Destroy(area.SceneObject);
        // Completion is checked after a frame has run, not directly after Destroy.
        ui.Host.Step();
        Assert.True(completed);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        var image = UiScene.Image(canvas, "Pad", 0, 0, 800, 600);
        using var capture = Engine.Diagnostics.Log.Capture();
        // This subscriber and the button listen on the same object, so its exception must not keep
        // the button from its click. The capture has to be open before the click to hold the
        // message.
        using var bad = image.ObservePointerClick().Subscribe(_ => throw new InvalidOperationException("boom"));
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        ui.Click(new Vector2(10, 10));

        Assert.Equal(1, clicks);
        Assert.True(capture.Contains("boom"));
    }
}
