using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics;

namespace Kesto.Tests;

/// <summary>The pancake's own rules: level within 10°, the scripted arc, freezing only what may be frozen.</summary>
public sealed class PancakeRulesTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9f, true)]
    [InlineData(351f, true)]
    [InlineData(350f, false)]
    [InlineData(15f, false)]
    [InlineData(180f, false)]
    public void Only_a_tilt_about_z_under_10_degrees_is_level(float z, bool level)
    {
        Assert.Equal(level, FallObjectController.IsParallel(z));
        // The same through a real rotation, read back as Euler angles in 0..360.
        using var game = new HeadlessGame(start: false);
        var pancake = new SceneObject("P").AddComponent<FallObjectController>();
        pancake.Transform.Rotation = Euler.ToQuaternion(0f, 37f, z);
        Assert.Equal(level, pancake.IsParallel());
    }

    [Fact]
    public void Arc_between_equal_heights_rises_and_lands_in_its_duration_with_the_scaled_end_speed()
    {
        using var game = new HeadlessGame(start: false);
        var pancake = new SceneObject("P").AddComponent<FallObjectController>();
        pancake.Transform.LocalScale = new Vector3(0.5f);
        var heights = new List<float>();
        float? speed = null;
        pancake.MoveTo(new Vector3(1f, 0f, 0f), 0.5f, s => speed = s);
        for (var i = 0; i < 40 && speed == null; i++)
        {
            game.Step();
            heights.Add(pancake.Transform.Position.Y);
        }
        Assert.NotNull(speed);
        // 0.5 s at 60 frames: the 30th frame lands.
        Assert.Equal(30, heights.Count);
        Assert.True(heights.Max() > 4f, $"the arc should rise about 5.6 units, reached {heights.Max()}");
        Assert.Equal(Vector3.UnitX, pancake.Transform.Position);
        Assert.Equal(Vector3.One, pancake.Transform.LocalScale);
        const float g = -9.81f;
        var t = 2f * 10.5f / -g;
        var v = new Vector3(1f / t, 10.5f + g * t, 0f);
        Assert.Equal(-v.Length() / 0.5f, speed!.Value, 3);
    }

    [Fact]
    public void Arc_stops_without_calling_back_when_the_pancake_is_destroyed()
    {
        using var game = new HeadlessGame(start: false);
        var pancake = new SceneObject("P").AddComponent<FallObjectController>();
        var called = false;
        pancake.MoveTo(new Vector3(0f, 1f, 0f), 0.2f, _ => called = true);
        game.Step(3);
        SceneObject.Destroy(pancake.SceneObject);
        game.Step(30);
        Assert.False(called);
    }

    [Fact]
    public void Freeze_fixes_a_joined_level_pancake_once_and_leaves_a_loose_or_tilted_one()
    {
        using var game = new HeadlessGame(start: false);
        var dish = Graph.Node("Dish");
        dish.SceneObject.AddComponent<DishController>().connect = dish;
        // Far apart, so the physics adds no contacts of its own to the ones raised here.
        var joined = Pancake("Joined", 5f);
        var tilted = Pancake("Tilted", 10f);
        var loose = Pancake("Loose", 15f);
        tilted.Transform.Rotation = Euler.ToQuaternion(0f, 0f, 12f);
        Graph.Touch(joined.connect!, dish);
        Graph.Touch(tilted.connect!, dish);
        game.Step(2);

        foreach (var p in new[] { joined, tilted, loose })
            p.Freeze();
        Assert.True(joined.IsFreeze);
        Assert.True(joined.rigidbody!.IsKinematic);
        Assert.False(joined.connect!.IsConnectCheck);
        Assert.False(tilted.IsFreeze);
        Assert.False(loose.IsFreeze);
        Assert.False(loose.rigidbody!.IsKinematic);

        // A second freeze of a fixed pancake does nothing: it does not fix the body again.
        joined.rigidbody.IsKinematic = false;
        foreach (var p in new[] { joined, tilted, loose })
            p.Freeze();
        Assert.True(joined.IsFreeze);
        Assert.False(joined.rigidbody.IsKinematic);
        Assert.False(tilted.IsFreeze || loose.IsFreeze);
    }

    [Fact]
    public void A_stack_pancake_whose_link_to_the_dish_flickered_below_it_does_not_end_the_game()
    {
        // The kept answer is refreshed only when the pancake's own contacts change; A joined B while B was loose,
        // then B reached the dish: A is joined, and the end line must see that.
        using var game = new HeadlessGame(start: false);
        var dish = Graph.Node("Dish");
        dish.SceneObject.AddComponent<DishController>().connect = dish;
        var b = Pancake("B", 5f);
        var a = Pancake("A", 10f);
        Graph.Touch(a.connect!, b.connect!);
        Assert.True(a.OnHitEndLine());
        Graph.Touch(b.connect!, dish);
        Assert.False(a.OnHitEndLine());
    }

    private static FallObjectController Pancake(string name, float x)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var collider = obj.AddComponent<CylinderCollider>();
        collider.Radius = 0.7f;
        collider.Height = 0.15f;
        var pancake = obj.AddComponent<FallObjectController>();
        pancake.connect = obj.AddComponent<ConnectMoveObjectController>();
        pancake.rigidbody = body;
        pancake.colliders = [collider];
        pancake.Init();
        return pancake;
    }
}
