/*
 * Checks that transforms and simulated bodies stay in agreement: an edited position, rotation,
 * scale or parent must reach the physics world, and simulated motion must come back to the
 * transform. Each test opens its own host, builds a small scene, and in most cases steps once or
 * more before the edit, so that the bodies already exist at their old pose. It then steps again
 * and reads positions, velocities or raycasts. Expected heights follow from the dish's top lying
 * at y = 0 and from the box helper's default edge of 1.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class TransformSyncTests
{
    [Fact]
    public void Setting_a_dynamic_body_position_moves_its_body_and_keeps_its_velocity()
    {
        using var host = PhysicsScenes.Host();
        var box = PhysicsScenes.Box("Box", new Vector3(0f, 5f, 0f));
        // Half a second of falling gives the box roughly -4.9 of vertical speed. Without it, a
        // move that wrongly reset the velocity would go unnoticed.
        host.StepSeconds(0.5f);
        var velocity = box.Velocity;

        box.Transform.Position = new Vector3(10f, 20f, 0f);
        host.Step();

        Assert.Equal(10f, box.Transform.Position.X, 0.001f);
        Assert.InRange(box.Transform.Position.Y, 19.8f, 20f);
        // One step adds 9.81 / 60 = 0.16 of downward speed, so a kept velocity ends near -5.07 and
        // a reset one near -0.16. At that speed the box falls about 0.08 in the step, which the
        // height range above allows for.
        Assert.Equal(velocity.Y - 9.81f / 60f, box.Velocity.Y, 0.05f);
    }

    [Fact]
    public void Static_collider_moved_by_its_transform_collides_at_the_new_place()
    {
        using var host = PhysicsScenes.Host();
        var dish = PhysicsScenes.Dish(width: 2f);
        host.Step();
        // Only x changes: the top stays at y = 0, so a box of edge 0.5 that is caught there rests
        // at 0.25.
        dish.Transform.Position = new Vector3(10f, -0.25f, 0f);
        var atOld = PhysicsScenes.Box("AtOld", new Vector3(0f, 1f, 0f), 0.5f);
        var atNew = PhysicsScenes.Box("AtNew", new Vector3(10f, 1f, 0f), 0.5f);

        host.StepSeconds(1.5f);

        // In free fall the box drops about 11 units in 1.5 seconds, so a height below -2 shows
        // that no collider was left behind at the origin.
        Assert.True(atOld.Transform.Position.Y < -2f, $"the box at the old place rests at {atOld.Transform.Position.Y}");
        Assert.InRange(atNew.Transform.Position.Y, 0.22f, 0.26f);
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_pushes_a_dynamic_body_and_is_not_pushed_back()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish(width: 20f);
        var pusher = PhysicsScenes.Box("Pusher", new Vector3(-1.5f, 0.5f, 0f), kinematic: true);
        var pushed = PhysicsScenes.Box("Pushed", new Vector3(0f, 0.5f, 0f));
        host.StepSeconds(0.5f);

        for (var i = 0; i < 120; i++)
        {
            // The pusher is moved by hand before each step, from -1.5 to 0.9 in 120 moves of 0.02.
            // The facing sides start 0.5 apart, so contact begins after about 25 moves.
            pusher.Transform.Position += new Vector3(0.02f, 0f, 0f);
            host.Step();
        }

        // Two boxes of edge 1 that touch have centres 1 apart; the 0.8 asked for below leaves room
        // for some overlap between them.
        var pusherX = -1.5f + 120 * 0.02f;
        Assert.Equal(pusherX, pusher.Transform.Position.X, 0.001f);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 0.001f);
        // The pushed box was shoved along by about as far as the pusher went past it, and stays ahead of it.
        Assert.True(pushed.Transform.Position.X > pusherX + 0.8f, $"pushed box at {pushed.Transform.Position.X}");
        Assert.True(pushed.Transform.Position.X > 1.2f);
    }

    [Fact]
    public void Body_landing_on_a_kinematic_platform_does_not_move_it()
    {
        using var host = PhysicsScenes.Host();
        var platform = PhysicsScenes.Box("Platform", new Vector3(0f, 0f, 0f), 2f, kinematic: true);
        var falling = PhysicsScenes.Box("Falling", new Vector3(0f, 3f, 0f));

        host.StepSeconds(2f);

        // The comparison is exact because a kinematic body has to keep the position it was given,
        // without even a rounding change from the landing. The falling box rests at 1 + 0.5 = 1.5.
        Assert.Equal(Vector3.Zero, platform.Transform.Position);
        Assert.InRange(falling.Transform.Position.Y, 1.48f, 1.51f);
    }

    /// <summary>
    /// The resting height is half the scaled thickness: 0.15 * 2 / 2 = 0.15 at scale 2. A shape
    /// still built at the earlier scale of 0.5 would rest at 0.0375 in every row.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.0375f)]
    [InlineData(1f, 0.075f)]
    [InlineData(2f, 0.15f)]
    public void Shape_is_built_at_the_scale_it_has_when_the_collider_is_enabled(float scale, float restingY)
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish();
        // Like a pancake in the pan: created small with its collider off, grown while it flies, then enabled.
        var pancake = PhysicsScenes.Pancake("P", new Vector3(0f, 1f, 0f));
        var collider = pancake.GetComponent<CylinderCollider>()!;
        pancake.Transform.LocalScale = new Vector3(0.5f);
        collider.Enabled = false;
        // Being kinematic holds the pancake in the air while its collider is off. Further down the
        // collider is enabled before this is cleared, so the body has a shape by the time it can
        // fall.
        pancake.IsKinematic = true;
        host.Step(5);
        pancake.Transform.LocalScale = new Vector3(scale);
        collider.Enabled = true;
        pancake.IsKinematic = false;

        host.StepSeconds(1.5f);

        // Resting contacts sink up to 0.01 into each other.
        Assert.InRange(pancake.Transform.Position.Y, restingY - 0.015f, restingY + 0.002f);
    }

    [Fact]
    public void Scaling_an_enabled_collider_rebuilds_its_shape()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish();
        var box = PhysicsScenes.Box("Box", new Vector3(0f, 0.5f, 0f));
        host.StepSeconds(0.5f);

        // The grown box reaches 0.5 into the dish and has to be pushed out until its centre is
        // near 1. With the old shape it would stay at 0.5.
        box.Transform.LocalScale = new Vector3(2f);
        host.StepSeconds(1f);

        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.01f);
    }

    [Fact]
    public void Moving_the_parent_of_a_static_collider_moves_the_collider()
    {
        using var host = PhysicsScenes.Host();
        var holder = new SceneObject("Holder");
        var dish = new SceneObject("Dish", holder.Transform);
        dish.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        dish.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
        host.Step();
        // Only the holder is written to, so the dish's local position never changes; the collider
        // has to follow its world position. Its top moves to y = 3 and the box rests at 3.25.
        holder.Transform.Position = new Vector3(0f, 3f, 0f);
        var box = PhysicsScenes.Box("Box", new Vector3(0f, 4f, 0f), 0.5f);

        host.StepSeconds(1f);

        Assert.InRange(box.Transform.Position.Y, 3.22f, 3.26f);
    }

    [Fact]
    public void Moving_a_child_collider_on_its_body_moves_the_shape()
    {
        using var host = PhysicsScenes.Host();
        var root = new SceneObject("Root");
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var child = new SceneObject("Child", root.Transform);
        child.AddComponent<BoxCollider>();
        host.Step();
        var physics = host.Engine.Physics;
        // The child's box still sits at the origin, so a ray down at x = 3 misses. This makes the
        // later hit proof of the move.
        Assert.False(physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, out _));

        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        host.Step();

        Assert.True(physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 10f, out var hit));
        // The box turned 45 degrees about z: its top corner reaches half a diagonal above the centre.
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 0.01f);
        // The ray through the old place must now miss, or the shape was copied to the new place
        // and not moved.
        Assert.False(physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out _));
    }

    [Fact]
    public void Raycast_hits_the_first_collider_and_not_a_trigger()
    {
        using var host = PhysicsScenes.Host();
        var dish = PhysicsScenes.Dish();
        var zone = new SceneObject("Zone");
        // The zone lies between the ray's start at y = 5 and the dish. If triggers counted, the
        // ray would stop at y = 2.5 and not at the dish's top, 5 units down.
        zone.Transform.Position = new Vector3(0f, 2f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        host.Step();

        var found = host.Engine.Physics.Raycast(new Vector3(0.5f, 5f, 0f), -Vector3.UnitY, 10f, out var hit);

        Assert.True(found);
        Assert.Same(dish.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(5f, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), hit.Point);
        Assert.False(host.Engine.Physics.Raycast(new Vector3(0.5f, 5f, 0f), Vector3.UnitY, 10f, out _));
    }
}
