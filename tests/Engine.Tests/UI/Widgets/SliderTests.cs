/*
 * Checks how a slider turns assigned values, range changes and pointer input into its value, and
 * what it reports to subscribers. Each test builds its own UiScene with a canvas and adds a Slider
 * to a rect on it. The first two tests work through properties alone, while the last one presses,
 * drags and releases a pointer and reads the value together with the anchors of the fill and
 * handle.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class SliderTests
{
    /// <summary>
    /// Rounded inputs sit beside the midpoint, so 4.6 gives 5 and 4.4 gives 4 under any midpoint
    /// rule. With rounding on, -7.2 ends at the lower bound -5, and NaN falls to 0, which is the
    /// minimum of its range.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 4.6f, 4.6f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, true, 4.4f, 4f)]
    [InlineData(0f, 30f, true, 99f, 30f)]
    [InlineData(-5f, 5f, true, -7.2f, -5f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void The_value_is_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiScene();
        var slider = UiScene.Rect(ui.Canvas(), "Slider").SceneObject.AddComponent<Slider>();
        // Range and rounding are set before the value, so that the later assignment is the one
        // measured against them.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Narrowing_the_range_clamps_the_value_and_reports_it_and_the_stream_starts_with_the_current_value()
    {
        using var ui = new UiScene();
        var slider = UiScene.Rect(ui.Canvas(), "Slider").SceneObject.AddComponent<Slider>();
        slider.MaxValue = 15;
        slider.Value = 15;
        var seen = new List<float>();
        using var _ = slider.OnValueChangedAsObservable().Subscribe(seen.Add);

        // Lowering the maximum from 15 to 10 pulls the value down and reports 10. Assigning 10
        // again changes nothing and stays silent, and the last call moves the value to 3 without a
        // report. The leading 15 in the list comes from subscribing.
        slider.MaxValue = 10;
        slider.Value = 10;
        slider.SetValueWithoutNotify(3);

        Assert.Equal(new[] { 15f, 10f }, seen);
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_from_the_pointer_and_move_fill_and_handle()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        // The body spans x 100 to 300 and y 100 to 120, so a pointer at x stands for (x - 100) /
        // 200 * 10 before rounding.
        var body = UiScene.Rect(canvas, "Slider", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 20), Vector2.Zero);
        body.SceneObject.AddComponent<Image>();
        var slider = body.SceneObject.AddComponent<Slider>();
        var fillArea = UiScene.Rect(body, "FillArea", Vector2.Zero, Vector2.One, size: Vector2.Zero);
        var fill = UiScene.Rect(fillArea, "Fill", Vector2.Zero, Vector2.One, size: Vector2.Zero);
        var handle = UiScene.Rect(fillArea, "Handle", size: new Vector2(10, 20));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;

        ui.Pointer(new Vector2(150, 110), true);
        Assert.Equal(2f, slider.Value); // 50 of 200 pixels is 2.5, rounded to even.
        // The anchors follow the rounded value, 2 / 10, and not the raw pointer position, which
        // would give 0.25.
        Assert.Equal(0.2f, fill.AnchorMax.X, 4);
        Assert.Equal(0.2f, handle.AnchorMin.X, 4);

        // No drag threshold for a slider: the first small move already counts.
        ui.Pointer(new Vector2(156, 110), true);
        // 56 of 200 pixels is 2.8, which rounds to 3.
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.X, 4);
        // The pointer is now outside the body at y 130, yet the held drag goes on: 162 of 200
        // pixels is 8.1, rounded to 8.
        ui.Pointer(new Vector2(262, 130), true);
        Assert.Equal(8f, slider.Value);
        // Past the right end the raw result would be 15, so the maximum of 10 holds.
        ui.Pointer(new Vector2(400, 130), true);
        Assert.Equal(10f, slider.Value);
        ui.Pointer(new Vector2(400, 130), false);

        slider.Interactable = false;
        // This press would set 0.5, rounded to 0, if the slider still reacted, so an unchanged 10
        // shows that it was ignored.
        ui.Pointer(new Vector2(110, 110), true);
        ui.Pointer(new Vector2(110, 110), false);
        Assert.Equal(10f, slider.Value);
    }
}
