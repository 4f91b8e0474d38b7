/*
 * Checks how anchors, pivot, position and size delta become rectangles in local units and screen
 * pixels, and how sizes and points convert back. Along each axis the size is the parent's span
 * between the anchors plus SizeDelta, and AnchoredPosition shifts the pivot from its matching
 * point in that span. Placements works this through for one fixed parent; the other tests add
 * canvas scale, parent scale, rotation and offsets. Screen coordinates start at the bottom-left
 * with y pointing up. AssertRect also serves the layout tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// In the top-left case the parent's corner is (100, 350); adding (5, -5) puts the pivot at
    /// (105, 345), and a height of 40 below it gives y 305. In the last case the anchors span half
    /// of 400 and all of 300, so a zero size delta still gives 200 x 300, moved from x 100 to 110.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected screen rect (parent is 400 x 300 at 100,50)
        { "centred fixed size", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 60), new Rect(250, 170, 100, 60) },
        { "moved from the centre", new(0.5f), new(0.5f), new(0.5f), new(20, -10), new(100, 60), new Rect(270, 160, 100, 60) },
        { "stretched with a 10 unit inset", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20), new Rect(110, 60, 380, 280) },
        { "top-left corner, pivot top-left", new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(50, 40), new Rect(105, 305, 50, 40) },
        { "bottom-right corner, pivot bottom-right", new(1, 0), new(1, 0), new(1, 0), Vector2.Zero, new(50, 40), new Rect(450, 50, 50, 40) },
        { "top strip, full width", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 30), new Rect(100, 320, 400, 30) },
        { "left half, pivot off-centre", Vector2.Zero, new(0.5f, 1), new(0.25f, 0.5f), new(10, 0), Vector2.Zero, new Rect(110, 50, 200, 300) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_rectangle_in_its_parent(string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        // With anchors and pivot at zero, the position is simply the bottom-left corner.
        var parent = UiScene.Rect(canvas, "Parent", Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(400, 300), Vector2.Zero);
        var child = UiScene.Rect(parent, name, anchorMin, anchorMax, position, sizeDelta, pivot);

        AssertRect(expected, child.ScreenRect);
        Assert.Equal(expected.Width, child.Rect.Width, 3);
        // Rect is local, with the pivot as its origin: a pivot of 0.25 on a width of 200 puts the
        // left edge at -50.
        Assert.Equal(-pivot.X * expected.Width, child.Rect.X, 3);
    }

    [Fact]
    public void A_canvas_covers_the_screen_in_units_divided_by_its_scale_factor()
    {
        using var ui = new UiScene(800, 600);
        var canvas = ui.Canvas(scaleFactor: 2f);
        var corner = UiScene.Rect(canvas, "TopRight", Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 50), Vector2.One);

        // Size is in canvas units, 800 / 2 by 600 / 2, while ScreenRect stays in pixels.
        Assert.Equal(new Vector2(400, 300), canvas.RectTransform.Size);
        AssertRect(new Rect(0, 0, 800, 600), canvas.RectTransform.ScreenRect);
        // 100 x 50 units at the top-right corner are 200 x 100 pixels there.
        AssertRect(new Rect(600, 500, 200, 100), corner.ScreenRect);
    }

    [Fact]
    public void Nested_rectangles_follow_their_parents_scale_rotation_and_transform_offset()
    {
        using var ui = new UiScene(800, 600);
        var canvas = ui.Canvas();
        var panel = UiScene.Rect(canvas, "Panel", new Vector2(0.5f), null, Vector2.Zero, new Vector2(200, 100));
        // The panel is centred at (400, 300), so its right edge is at x 500, and the child centred
        // on that edge spans 490 to 510.
        var inner = UiScene.Rect(panel, "Inner", new Vector2(1, 0.5f), null, Vector2.Zero, new Vector2(20, 20));
        var corners = new Vector2[4];

        AssertRect(new Rect(490, 290, 20, 20), inner.ScreenRect);

        panel.LocalScale = new Vector3(2, 2, 1);
        // The panel's right edge moves from 100 to 200 pixels right of the centre; the child doubles in size.
        AssertRect(new Rect(580, 280, 40, 40), inner.ScreenRect);

        // The scale is reset first so that the rotation is measured alone.
        panel.LocalScale = Vector3.One;
        panel.Rotation = 90;
        // Turned a quarter counter-clockwise, the panel's right edge points up.
        inner.GetWorldCorners(corners);
        // Corner 0 stays the child's own bottom-left: its offset (-10, -10) from the centre (400,
        // 400) turns into (10, -10). ScreenRect instead is the upright box around the turned
        // corners.
        AssertNear(new Vector2(410, 390), corners[0]);
        AssertRect(new Rect(390, 390, 20, 20), inner.ScreenRect);
        Assert.Equal(90, panel.Rotation, 3);

        panel.Rotation = 0;
        // Moving the underlying transform shifts the child along with the panel: 490 - 50 and 290
        // + 25.
        panel.Transform.LocalPosition = new Vector3(-50, 25, 0);
        AssertRect(new Rect(440, 315, 20, 20), inner.ScreenRect);
    }

    [Fact]
    public void Setting_the_size_with_current_anchors_keeps_the_anchors_and_absorbs_the_span()
    {
        using var ui = new UiScene(800, 600);
        var canvas = ui.Canvas();
        var strip = UiScene.Rect(canvas, "Strip", new Vector2(0.25f, 0), new Vector2(0.75f, 0), Vector2.Zero, new Vector2(0, 10), new Vector2(0.5f, 0));

        // The anchors span half of 800, so a width of 300 needs a size delta of 300 - 400 = -100.
        // Vertically they coincide, the span is zero, and the delta equals the size.
        strip.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        strip.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 160);

        Assert.Equal(new Vector2(-100, 160), strip.SizeDelta);
        Assert.Equal(new Vector2(300, 160), strip.Size);
        Assert.Equal(new Vector2(0.25f, 0), strip.AnchorMin);
    }

    [Fact]
    public void Screen_points_map_into_the_rectangle_and_back_out()
    {
        using var ui = new UiScene(800, 600);
        var canvas = ui.Canvas(scaleFactor: 0.5f);
        var box = UiScene.Rect(canvas, "Box", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), Vector2.Zero);

        // At half a pixel per unit the box covers pixels 50 to 150 across and 50 to 100 up. The
        // point maps to (100 - 50) / 0.5 = 100 and (75 - 50) / 0.5 = 50, and the checks below lie
        // one pixel inside and outside its edges.
        Assert.True(box.TryScreenToLocal(new Vector2(100, 75), out var local));
        AssertNear(new Vector2(100, 50), local);
        Assert.True(box.ContainsScreenPoint(new Vector2(51, 51)));
        Assert.False(box.ContainsScreenPoint(new Vector2(151, 60)));
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        // A NaN in any component fails too, since comparisons with NaN are false.
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
