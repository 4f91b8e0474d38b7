/*
 * Checks how SafeAreaRevision places a full-screen panel for a given screen shape and safe area.
 * Panel resizes the screen first and then builds the canvas, the panel and the component. Some
 * tests step one frame and let the component act by itself, comparing the result through
 * Placement; others call RevisionScale or RevisionAnchor directly with a made-up safe area,
 * without running a frame.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Kesto.Tests;

public sealed class SafeAreaRevisionTests
{
    /// <summary>A full-screen panel on a canvas, carrying a revision that has not started yet.</summary>
    private static (SafeAreaRevision Revision, RectTransform Panel) Panel(HeadlessGame game, int width, int height, bool isLetterBox)
    {
        game.Host.ResizeScreen(width, height);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = RectTransform.Of(new SceneObject("Panel", canvas.Transform));
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        var revision = panel.SceneObject.AddComponent<SafeAreaRevision>();
        // Set before any frame runs, because the component reads the flag when it starts.
        revision.isLetterBox = isLetterBox;
        return (revision, panel);
    }

    /// <summary>
    /// Gathers the values that place a panel into one tuple, so a single equality check also
    /// catches a change to a value the test did not expect to move.
    /// </summary>
    private static (Vector2, Vector2, Vector2, Vector2, Vector2, Vector3) Placement(RectTransform p) =>
        (p.AnchorMin, p.AnchorMax, p.Pivot, p.AnchoredPosition, p.SizeDelta, p.LocalScale);

    [Fact]
    public void A_1080_by_2340_phone_with_the_letter_box_gets_the_band_and_nothing_else()
    {
        using var game = new HeadlessGame(start: false);
        var (_, panel) = Panel(game, 1080, 2340, isLetterBox: true);

        game.Step();

        // The band stretches over the full width (anchors 0 to 1, no extra width) and is 750 units
        // high around the middle of the screen.
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, 750), Vector3.One),
            Placement(panel));
    }

    [Theory]
    // Narrower than the ideal shape, without the letter box; the ideal shape; the widest supported shape: left alone.
    [InlineData(1080, 2340, false)]
    [InlineData(1334, 750, true)]
    [InlineData(2436, 1125, true)]
    public void A_screen_within_the_supported_shapes_with_its_whole_area_safe_leaves_the_panel_alone(int width, int height, bool isLetterBox)
    {
        using var game = new HeadlessGame(start: false);
        var (_, panel) = Panel(game, width, height, isLetterBox);
        // Taken before the first frame, since the component does its work during the step.
        var before = Placement(panel);

        game.Step();

        Assert.Equal(before, Placement(panel));
    }

    [Fact]
    public void A_screen_wider_than_the_widest_supported_shape_caps_the_panel_in_the_middle()
    {
        using var game = new HeadlessGame(start: false);
        var (_, panel) = Panel(game, 2560, 1080, isLetterBox: true);

        game.Step();

        // 2560 / 1080 is about 2.37, above the 2436 / 1125 (about 2.165) of the widest supported
        // shape, so the width is held at 750 × 2.165 = 1624.
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1624, 750), Vector3.One),
            Placement(panel));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scale_fits_the_panel_to_the_safe_height_from_the_top(bool isFit)
    {
        using var game = new HeadlessGame(start: false);
        var (revision, panel) = Panel(game, 2436, 1125, isLetterBox: false);
        revision.isFit = isFit;
        var safe = new Rect(132, 63, 2172, 1062);

        revision.RevisionScale(safe);

        // The safe height's share of the display height: 1062 / 1125 = 0.944.
        var s = 1062f / 1125f;
        Assert.Equal(new Vector3(s), panel.LocalScale);
        Assert.Equal(new Vector2(0.5f, 1), panel.Pivot);
        if (isFit)
        {
            Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1)), (panel.AnchorMin, panel.AnchorMax));
            // The size is divided by the scale so that scaling brings it back: 1624 / 0.944 is
            // about 1720.3 wide and 750 / 0.944 about 794.5 high.
            Assert.Equal(750f / 1125f * 2436f / s, panel.SizeDelta.X, 3);
            Assert.Equal(750f / s, panel.SizeDelta.Y, 3);
        }
        else
        {
            // Without isFit the panel stays stretched and is inset equally at both sides: the safe
            // width's share is about 0.892, so m = (0.944 - 0.892) / 2, about 0.026.
            var m = (s - 2172f / 2436f) * 0.5f;
            Assert.Equal((new Vector2(m, 0), new Vector2(1 - m, 1)), (panel.AnchorMin, panel.AnchorMax));
        }
    }

    [Fact]
    public void Anchor_sets_the_anchors_to_the_safe_areas_share_of_the_display()
    {
        using var game = new HeadlessGame(start: false);
        var (revision, panel) = Panel(game, 1000, 2000, isLetterBox: false);

        revision.RevisionAnchor(new Rect(0, 100, 1000, 1800));

        // On a height of 2000 the safe area runs from 100 to 1900, hence 0.05 and 0.95; the full
        // width keeps 0 and 1.
        Assert.Equal((new Vector2(0, 0.05f), new Vector2(1, 0.95f)), (panel.AnchorMin, panel.AnchorMax));
    }
}
