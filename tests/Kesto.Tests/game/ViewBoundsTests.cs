using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Kesto.Tests;

/// <summary>What the authored content keeps in and out of view: the dish inside the view's width, the end line below its bottom.</summary>
public sealed class ViewBoundsTests
{
    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    [InlineData(300, 1200)]
    public void A_key_held_for_three_seconds_from_the_title_leaves_the_whole_dish_on_screen(int width, int height)
    {
        using var game = new HeadlessGame();
        game.Host.ResizeScreen(width, height);
        var scene = game.BootToTitle();
        var input = game.Engine.Input.Script;
        // D, not the arrow key: on the title the arrows step the look picker.
        input.KeyDown(Key.D);
        game.Step(180);
        Assert.Equal(GameState.Main, scene.State);
        AssertDishOnScreen(scene, out var rightEdge);
        // The dish went as far as it may: its rim at the view's edge, not stopped short.
        Assert.InRange(rightEdge, 0.97f, 1f);
        input.KeyUp(Key.D);
        input.KeyDown(Key.Left);
        game.Step(240);
        AssertDishOnScreen(scene, out _);
    }

    [Fact]
    public void A_drag_far_past_the_screen_edge_stops_the_dish_at_the_edge_and_a_narrower_window_pulls_it_back()
    {
        using var game = new HeadlessGame();
        var scene = game.BootToTitle();
        var input = game.Engine.Input.Script;
        input.Press(0, new Vector2(225f, 300f));
        game.Step();
        for (var i = 0; i < 30; i++)
        {
            // The finger ends at x = 225 - 870 = -645, far outside the window, so the dish would
            // leave the view without a limit.
            input.Move(0, new Vector2(225f - 30f * i, 300f));
            game.Step();
        }
        AssertDishOnScreen(scene, out _);
        var x = scene.dish!.Transform.Position.X;
        Assert.True(x < -1f, $"the dish stayed at x {x}");
        // Nothing moves the finger after this, so the dish must be brought back by the limit being
        // applied again for the narrower view.
        game.Host.ResizeScreen(300, 800);
        game.Step(2);
        AssertDishOnScreen(scene, out _);
    }

    [Fact]
    public void At_every_tower_height_the_end_line_and_a_pancake_touching_it_stay_below_the_view()
    {
        using var game = new HeadlessGame();
        var scene = game.BootToTitle();
        scene.ChangeState(GameState.Main);
        var model = MainGameModel.Instance.Play!;
        var dish = scene.dish!;
        var endLine = scene.endLine!;
        var camera = Camera.Main!;
        var layout = game.Engine.Resources.Load<MainGameLayout>(MainGameSceneBuilder.LayoutName)!;
        // The highest a lost pancake reaches while it touches the zone: standing on its edge, a diameter above it.
        var zoneTop = endLine.Transform.Position.Y + layout.endLineSize.Y / 2f;
        var pancakeTop = zoneTop + GameConfig.Instance.FallObject.Radius * 2f;
        // Holds the highest viewport position seen. It is sampled while the camera is still
        // following, so a brief appearance during the movement counts as well.
        var worst = float.MinValue;
        for (var height = 0.15f; height < 30f; height += 0.15f)
        {
            // A landing at the top of a tower of this height, as the spawner reports it.
            scene.OnLanded(model, dish.Transform.Position.Y + height);
            game.Step(3);
            foreach (var x in new[] { -3f, 0f, 3f })
                worst = MathF.Max(worst, camera.WorldToViewport(new Vector3(x, pancakeTop, 0f)).Y);
        }
        // Two seconds let the camera settle at the final height before the last sample.
        game.Step(120);
        worst = MathF.Max(worst, camera.WorldToViewport(new Vector3(0f, pancakeTop, 0f)).Y);
        Assert.True(worst < 0f, $"a pancake at the end line shows at viewport height {worst}");
    }

    /// <summary>
    /// The configured offset and the stage table are separate data; editing one without the other
    /// breaks this equality.
    /// </summary>
    [Fact]
    public void The_debug_menu_starts_from_the_freeze_offset_every_stage_row_uses()
    {
        using var game = new HeadlessGame();
        var rows = MasterDataManager.Instance.StageMaster.param;
        Assert.All(rows, row => Assert.Equal(GameConfig.Instance.FallObject.FreezeOffset, row.FreezeOffset));
    }

    private static void AssertDishOnScreen(MainGameScene scene, out float rightEdge)
    {
        var camera = Camera.Main!;
        var dish = scene.dish!;
        var p = dish.Transform.Position;
        // Projects the points one radius to each side of the centre. The tolerance of 0.001 allows
        // for float rounding when the rim sits exactly on the edge.
        var left = camera.WorldToViewport(p - new Vector3(dish.radius, 0f, 0f)).X;
        var right = camera.WorldToViewport(p + new Vector3(dish.radius, 0f, 0f)).X;
        Assert.True(left >= -0.001f && right <= 1.001f, $"the dish spans {left:F3} to {right:F3} of the view's width");
        rightEdge = right;
    }
}
