/*
 * Checks the rectangles that layout groups, layout elements and size fitters give to children,
 * against sums of padding, spacing and preferred sizes. Column builds a scene with a configured
 * vertical group and Row adds children to it; whoever calls Column owns the scene and has to
 * dispose it. Results are read after a forced rebuild, or after a raycast that lays out first.
 * Screen rectangles have y pointing up, so stacking downwards means subtracting from 600.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Layout;

public class LayoutTests
{
    private static RectTransform Row(RectTransform parent, string name, float preferredHeight, float preferredWidth = 50)
    {
        // The starting 10 x 10 differs from the preferred sizes used, so a child that the group
        // failed to size shows up in the assertions.
        var row = UiScene.Rect(parent, name, size: new Vector2(10, 10));
        var e = row.SceneObject.AddComponent<LayoutElement>();
        e.PreferredHeight = preferredHeight;
        e.PreferredWidth = preferredWidth;
        return row;
    }

    /// <summary>A 300-unit-wide column at the top-left of an 800 x 600 canvas.</summary>
    private static (UiScene Ui, RectTransform Column, VerticalLayoutGroup Group) Column()
    {
        var ui = new UiScene();
        var canvas = ui.Canvas();
        var column = UiScene.Rect(canvas, "Column", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(300, 400), new Vector2(0, 1));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: 300 - 10 - 20 leaves 270 across, and the first
        // child starts 5 below the top edge.
        group.Padding = new RectOffset(10, 20, 5, 15);
        group.Spacing = 4;
        // With this off, spare height stays empty below the children unless one of them is
        // flexible.
        group.ChildForceExpandHeight = false;
        return (ui, column, group);
    }

    [Fact]
    public void Children_are_stacked_top_down_inside_the_padding_with_spacing_between_them()
    {
        var (ui, column, _) = Column();
        using var _ = ui;
        var a = Row(column, "A", 30);
        var b = Row(column, "B", 50);
        var hidden = Row(column, "Hidden", 70);
        // The inactive row sits between B and C; if it counted, C would be 70 + 4 lower and the
        // preferred height of 128 would grow by as much.
        hidden.SceneObject.SetActive(false);
        var c = Row(column, "C", 20);

        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        // The column's top edge is at y 600; widths fill 300 minus 10 + 20 of padding (forced to expand).
        RectTransformTests.AssertRect(new Rect(10, 600 - 5 - 30, 270, 30), a.ScreenRect);
        RectTransformTests.AssertRect(new Rect(10, 600 - 5 - 30 - 4 - 50, 270, 50), b.ScreenRect);
        RectTransformTests.AssertRect(new Rect(10, 600 - 5 - 30 - 4 - 50 - 4 - 20, 270, 20), c.ScreenRect);
        var group = column.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(5 + 30 + 4 + 50 + 4 + 20 + 15, group.PreferredHeight, 3);
    }

    [Fact]
    public void Without_forced_expansion_children_keep_their_preferred_width_and_follow_the_alignment()
    {
        var (ui, column, group) = Column();
        using var _ = ui;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = TextAnchor.UpperCenter;
        var a = Row(column, "A", 30, preferredWidth: 100);

        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        // Centred in the 270 units inside the padding.
        RectTransformTests.AssertRect(new Rect(10 + 85, 565, 100, 30), a.ScreenRect);

        // The group now only positions the child and leaves its width alone, so the 60 from
        // SizeDelta replaces the preferred 100. The margin on each side is (270 - 60) / 2 = 105.
        group.ChildControlWidth = false;
        a.SizeDelta = new Vector2(60, a.SizeDelta.Y);
        LayoutRebuilder.ForceRebuildLayoutImmediate(column);
        Assert.Equal(60, a.Size.X, 3);
        Assert.Equal(10 + 105, a.ScreenRect.X, 3);
    }

    [Fact]
    public void Flexible_children_share_the_spare_height()
    {
        var (ui, column, _) = Column();
        using var _ = ui;
        var a = Row(column, "A", 30);
        var b = Row(column, "B", 30);
        // Both rows start from their preferred 30, which leaves 400 - 20 - 4 - 60 = 316 spare. B
        // alone is flexible and takes it, reaching 346.
        b.SceneObject.GetComponent<LayoutElement>()!.FlexibleHeight = 1;

        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        // 400 tall: 5 + 15 padding, 4 spacing, 30 for A, and B takes the other 346.
        Assert.Equal(30, a.Size.Y, 3);
        Assert.Equal(346, b.Size.Y, 3);
    }

    [Fact]
    public void A_fitter_sizes_the_column_to_its_children_and_a_label_row_to_its_wrapped_text()
    {
        var (ui, column, _) = Column();
        using var _ = ui;
        ui.UseGameFont();
        // The fitter takes the column's height from the group's preferred height, here 94. The
        // label's width must be settled first, because its height depends on where the text wraps.
        column.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Row(column, "A", 30);
        var labelRow = UiScene.Rect(column, "Label");
        var label = labelRow.SceneObject.AddComponent<Text>();
        // The break falls at the space, giving lines of 200 and 190 units, each 20 high.
        label.FontSize = 20;
        // 40 half-width characters at 10 units each need two lines of the 270 units left by the padding.
        label.Content = new string('x', 20) + " " + new string('y', 19);

        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        Assert.Equal(270, labelRow.Size.X, 3);
        Assert.Equal(40, labelRow.Size.Y, 3);
        Assert.Equal(5 + 30 + 4 + 40 + 15, column.Size.Y, 3);
    }

    [Fact]
    public void A_rebuild_right_after_a_text_change_gives_the_new_size_in_the_same_frame()
    {
        using var ui = new UiScene();
        ui.UseGameFont();
        var canvas = ui.Canvas();
        var frame = UiScene.Rect(canvas, "Frame");
        var group = frame.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var fitter = frame.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        var score = UiScene.Rect(frame, "Score").SceneObject.AddComponent<Text>();
        score.FontSize = 40;
        // Keeps the number on one line, so its preferred width does not depend on the frame's
        // present width. A digit at size 40 is 20 wide: 20 for one, 80 for four.
        score.HorizontalOverflow = HorizontalWrapMode.Overflow;
        score.Content = "7";
        LayoutRebuilder.ForceRebuildLayoutImmediate(frame);
        Assert.Equal(20, frame.Size.X, 3);

        score.Content = "1234";
        // The new text alone does not resize the frame; the old width stays until the rebuild.
        Assert.Equal(20, frame.Size.X, 3);
        LayoutRebuilder.ForceRebuildLayoutImmediate(frame);

        Assert.Equal(80, frame.Size.X, 3);
        Assert.Equal(80, score.RectTransform.Size.X, 3);
    }

    [Fact]
    public void The_event_system_lays_out_before_it_raycasts_and_ignored_children_are_left_alone()
    {
        var (ui, column, _) = Column();
        using var _ = ui;
        var a = Row(column, "A", 30);
        var free = Row(column, "Free", 30);
        free.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        free.AnchoredPosition = new Vector2(123, -45);
        var image = a.SceneObject.AddComponent<Image>();

        // No rebuild is requested here. The point is inside A only once the group has placed it at
        // x 10 to 280 and y 565 to 595.
        Assert.Same(image, ui.Events.RaycastAll(new Vector2(20, 580))[0].Graphic);
        Assert.Equal(new Vector2(123, -45), free.AnchoredPosition);
    }
}
