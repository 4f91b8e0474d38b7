/*
 * Checks that clicking a toggle flips its state, shows or hides its check graphic and notifies
 * subscribers, and that silent or repeated assignments add no report.
 */
using System.Numerics;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class ToggleTests
{
    [Fact]
    public void A_click_flips_the_toggle_shows_its_check_and_reports_the_value()
    {
        using var ui = new UiScene();
        var canvas = ui.Canvas();
        var box = UiScene.Image(canvas, "Toggle", 0, 0, 40, 40);
        var toggle = box.SceneObject.AddComponent<Toggle>();
        var check = UiScene.Rect(box, "Check", Vector2.Zero, Vector2.One, size: Vector2.Zero).SceneObject.AddComponent<Image>();
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var seen = new List<bool>();
        using var _ = toggle.OnValueChangedAsObservable().Subscribe(seen.Add);
        Assert.False(check.Enabled);

        ui.Click(new Vector2(20, 20));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        ui.Click(new Vector2(20, 20));
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;

        // The first false comes from subscribing, and the two clicks add true and false. The
        // silent set then turns the toggle on, so assigning true finds no change to report.
        Assert.Equal(new[] { false, true, false }, seen);
        Assert.True(check.Enabled);
    }
}
