/*
 * Checks the scale factor a canvas gets from its CanvasScaler and the canvas size that follows
 * from it. The scaler either applies a fixed factor or compares the screen with a reference
 * resolution. UiScene supplies a screen of a given size, and the tests read ScaleFactor straight
 * after setting properties, without stepping a frame, so the result has to be current on each
 * read.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    // A screen twice as wide as the reference and as tall: width alone gives 2, height alone 1, halfway √2.
    [InlineData(1000, 500, 500, 500, 0f, 2f)]
    [InlineData(1000, 500, 500, 500, 0.5f, 1.41421f)]
    [InlineData(1000, 500, 500, 500, 1f, 1f)]
    // A tall phone against a portrait reference.
    [InlineData(1125, 2436, 750, 1334, 0f, 1.5f)]
    [InlineData(1125, 2436, 750, 1334, 1f, 1.82609f)]
    [InlineData(1125, 2436, 750, 1334, 0.5f, 1.65503f)]
    // Twice as wide and half as tall: the logarithmic blend meets at 1.
    [InlineData(1000, 250, 500, 500, 0.5f, 1f)]
    public void Scale_with_screen_size_blends_the_width_and_height_ratios_on_a_log_scale(
        int screenW, int screenH, float refW, float refH, float match, float expected)
    {
        using var ui = new UiScene(screenW, screenH);
        var canvas = ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.MatchWidthOrHeight = match;

        // The two ratios are blended as logarithms, which makes the halfway point their geometric
        // mean. For the tall phone, 1125 / 750 = 1.5 and 2436 / 1334 = 1.82609, and the root of
        // their product is 1.65503, not the plain average 1.66304.
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas is measured in scaled units, so its width is the screen width divided by the
        // factor: 1000 / 2 = 500 in the first row.
        Assert.Equal(screenW / expected, canvas.RectTransform.Size.X, 1);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_own_factor_and_a_nested_canvas_uses_its_roots()
    {
        using var ui = new UiScene(800, 600);
        var canvas = ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 1.5f;
        // The nested canvas has no scaler of its own and must take the factor of its root instead
        // of falling back to 1.
        var nested = UiScene.Rect(canvas, "Nested").SceneObject.AddComponent<Canvas>();

        Assert.Equal(1.5f, canvas.ScaleFactor);
        Assert.Equal(1.5f, nested.ScaleFactor);
        Assert.Same(canvas, nested.RootCanvas);
        Assert.False(nested.IsRootCanvas);
    }

    [Fact]
    public void The_canvas_follows_a_new_screen_size_at_once()
    {
        using var ui = new UiScene(750, 1334);
        var canvas = ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        Assert.Equal(1f, canvas.ScaleFactor, 4);

        // Both sides are halved, so both ratios are 0.5 and the blend setting has no influence.
        // The canvas stays 375 / 0.5 = 750 units wide, which keeps the layout the same on the
        // smaller screen.
        ui.Engine.Screen.Resize(375, 667);

        Assert.Equal(0.5f, canvas.ScaleFactor, 3);
        Assert.Equal(750, canvas.RectTransform.Size.X, 1);
    }
}
