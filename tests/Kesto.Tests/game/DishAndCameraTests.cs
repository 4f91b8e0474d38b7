/*
 * Checks how the dish sinks under a tall tower and how the camera sizes and follows, stepping a
 * headless game frame by frame. The HeadlessGame is created first, then bare scene objects, with
 * tuning written into GameConfig.Instance where the result depends on it. Tower heights are handed
 * straight to the controllers, so no pancakes fall here.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Kesto.Tests;

public sealed class DishAndCameraTests
{
    [Fact]
    public void Dish_sinks_by_its_rate_of_the_overshoot_each_frame()
    {
        using var game = new HeadlessGame(start: false);
        GameConfig.Instance.Dish.HeightAdjustRate = 0.1f;
        var dish = NewDish();
        dish.StartGame(new Vector3(0f, -3f, 0f));
        dish.SetTowerHeightMax(0f);
        dish.SetTowerHeight(4f);
        var heights = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            game.Step();
            heights.Add(dish.Transform.Position.Y);
        }
        // The overshoot is dish y plus tower height minus the limit: -3 + 4 - 0 = 1, so the first
        // frame sinks 0.1. The next overshoots are 0.9 and 0.81, giving 0.09 and 0.081.
        Assert.Equal(-3.1f, heights[0], 4);
        Assert.Equal(-3.19f, heights[1], 4);
        Assert.Equal(-3.271f, heights[2], 4);
    }

    [Fact]
    public void Dish_at_or_below_the_limit_stays_put()
    {
        using var game = new HeadlessGame(start: false);
        var dish = NewDish();
        dish.StartGame(new Vector3(0f, -3f, 0f));
        dish.SetTowerHeightMax(0f);
        // -3 + 3 is exactly the limit of 0, so there is no overshoot to sink by.
        dish.SetTowerHeight(3f);
        game.Step(5);
        Assert.Equal(-3f, dish.Transform.Position.Y);
    }

    /// <summary>
    /// From height 2 to 6 the size runs linearly from 5 to 8, so 4 gives 6.5. Outside that range it
    /// is clamped, and following stops at 6 itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(4f, 6.5f, true)]
    [InlineData(6f, 8f, false)]
    [InlineData(9f, 8f, false)]
    public void Tower_height_sets_the_view_size_between_the_two_heights(float height, float size, bool follows)
    {
        using var game = new HeadlessGame(start: false);
        UseCamera(5f, 8f, 2f, 6f);
        var camera = new SceneObject("Camera").AddComponent<CameraManager>();
        camera.SetTowerHeight(height);
        Assert.Equal((size, follows), (camera.Size, camera.IsFollow));
    }

    [Fact]
    public void Camera_eases_a_fifth_of_the_way_each_frame()
    {
        using var game = new HeadlessGame(start: false);
        UseCamera(5f, 8f, 2f, 6f);
        var target = new SceneObject("Target").Transform;
        var rig = new SceneObject("Virtual").AddComponent<VirtualCamera>();
        rig.Follow = target;
        rig.OrthographicSize = 5f;
        var camera = new SceneObject("Camera").AddComponent<CameraManager>();
        camera.moveCamera = rig;
        camera.Init();
        camera.SetTowerHeight(6f);
        camera.SetFollowPos(10f);
        game.Step();
        // Each frame closes a fifth of the gap to 8: 5 + 0.2 * 3 = 5.6, then 5.6 + 0.2 * 2.4 =
        // 6.08.
        Assert.Equal(5.6f, rig.OrthographicSize, 4);
        game.Step();
        Assert.Equal(6.08f, rig.OrthographicSize, 4);
        // The follow stopped at the widest view, so the target stays.
        Assert.Equal(0f, target.Position.Y);
        // Following resumes towards the 10 set earlier, so one frame moves the target 0.2 * 10 =
        // 2.
        camera.SetTowerHeight(0f);
        game.Step();
        Assert.Equal(2f, target.Position.Y, 4);
    }

    /// <summary>The camera's tuning for the test, apart from what the content ships.</summary>
    private static void UseCamera(float sizeMin, float sizeMax, float start, float end)
    {
        var c = GameConfig.Instance.Camera;
        (c.SizeMin, c.SizeMax, c.CameraMoveTowerHeightStart, c.CameraMoveTowerHeightEnd) = (sizeMin, sizeMax, start, end);
    }

    private static DishController NewDish()
    {
        var obj = new SceneObject("Dish");
        var dish = obj.AddComponent<DishController>();
        dish.connect = obj.AddComponent<ConnectMoveObjectController>();
        return dish;
    }
}
