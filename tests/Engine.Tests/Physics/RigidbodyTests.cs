/*
 * Checks how a Rigidbody takes part in the simulation: being switched off and on, being kinematic,
 * being added to an existing collider, pushing by mass and being copied from a template. Each test
 * creates its own host, sets bodies up through PhysicsScenes or by hand, steps, and then reads the
 * resulting transforms and velocities.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void Disabled_rigid_body_leaves_a_static_collider_and_comes_back_with_its_velocity()
    {
        using var host = PhysicsScenes.Host();
        var box = PhysicsScenes.Box("Box", new Vector3(0f, 10f, 0f));
        host.StepSeconds(0.5f);
        // Read just before the switch-off, as the value the body must come back with.
        var velocity = box.Velocity;

        box.Enabled = false;
        host.StepSeconds(0.5f);
        var heldAt = box.Transform.Position;
        // While the rigid body is off its collider is static: another box lands on it.
        var lander = PhysicsScenes.Box("Lander", heldAt + new Vector3(0f, 2f, 0f));
        host.StepSeconds(1f);
        Assert.Null(box.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(heldAt, box.Transform.Position);
        // Two unit boxes stacked face to face have their centres 1.0 apart.
        Assert.InRange(lander.Transform.Position.Y, heldAt.Y + 0.98f, heldAt.Y + 1.01f);

        // Moves the lander aside, so that the box is alone when it starts to fall again.
        lander.Transform.Position += new Vector3(5f, 0f, 0f);
        box.Enabled = true;
        host.Step();

        Assert.Same(box, box.GetComponent<Collider>()!.AttachedRigidbody);
        // The velocity it had when it was switched off, plus at most one step of gravity.
        Assert.InRange(box.Velocity.Y, velocity.Y - 0.2f, velocity.Y + 0.001f);
        Assert.True(box.Transform.Position.Y < heldAt.Y);
    }

    [Fact]
    public void Kinematic_body_ignores_velocity_and_gravity()
    {
        using var host = PhysicsScenes.Host();
        var box = PhysicsScenes.Box("Box", new Vector3(0f, 1f, 0f), kinematic: true);
        box.Velocity = new Vector3(3f, 0f, 0f);

        host.Step(30);

        Assert.Equal(new Vector3(0f, 1f, 0f), box.Transform.Position);
        // The velocity assigned above is not kept either: it reads back as zero.
        Assert.Equal(Vector3.Zero, box.Velocity);
    }

    [Fact]
    public void Rigid_body_added_to_a_static_collider_makes_it_fall()
    {
        using var host = PhysicsScenes.Host();
        var obj = new SceneObject("Box");
        obj.Transform.Position = new Vector3(0f, 5f, 0f);
        obj.AddComponent<BoxCollider>();
        host.Step(10);
        // Exact equality is meant: without a rigid body, the steps must not touch the position at
        // all.
        Assert.Equal(5f, obj.Transform.Position.Y);

        obj.AddComponent<Rigidbody>();
        host.StepSeconds(0.5f);

        Assert.True(obj.Transform.Position.Y < 4f);
    }

    [Fact]
    public void Mass_decides_who_pushes_whom()
    {
        using var host = PhysicsScenes.Host();
        // There is no floor in this scene, and without gravity the boxes stay in line and meet
        // head on. The gap between their faces is 1 and they close at 4 units per second, so they
        // touch after about 0.25 seconds.
        host.Engine.Physics.Gravity = Vector3.Zero;
        var heavy = PhysicsScenes.Box("Heavy", new Vector3(-1f, 0f, 0f));
        var light = PhysicsScenes.Box("Light", new Vector3(1f, 0f, 0f));
        heavy.Mass = 10f;
        light.Mass = 1f;
        heavy.Velocity = new Vector3(2f, 0f, 0f);
        light.Velocity = new Vector3(-2f, 0f, 0f);

        host.StepSeconds(1f);

        // Momentum is kept: the pair moves on together at (10 * 2 - 1 * 2) / 11.
        var momentum = heavy.Mass * heavy.Velocity.X + light.Mass * light.Velocity.X;
        Assert.Equal(18f, momentum, 0.2f);
        // The common speed is 18 / 11, about 1.64. The light box started at -2, so passing also
        // means that the heavy one turned it round.
        Assert.True(heavy.Velocity.X > 1.4f && light.Velocity.X > 1.4f);
    }

    [Fact]
    public void Instances_of_a_template_get_bodies_of_their_own()
    {
        using var host = PhysicsScenes.Host();
        // The default width of 6 would end at x = 3, right under the centres of the two pancakes;
        // 20 gives them full support.
        PhysicsScenes.Dish(width: 20f);
        var template = SceneObject.CreateTemplate("PancakeTemplate");
        var collider = template.AddComponent<CylinderCollider>();
        collider.Radius = 0.7f;
        collider.Height = 0.15f;
        template.AddComponent<Rigidbody>().Mass = 2f;
        var first = SceneObject.Instantiate(template);
        first.Transform.Position = new Vector3(-3f, 1f, 0f);
        var second = SceneObject.Instantiate(template);
        second.Transform.Position = new Vector3(3f, 2f, 0f);

        host.StepSeconds(2f);

        // The template has a rigid body too, but it must stay out of the simulation and not fall.
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        Assert.Equal(-3f, first.Transform.Position.X, 0.01f);
        Assert.Equal(3f, second.Transform.Position.X, 0.01f);
        Assert.InRange(first.Transform.Position.Y, 0.06f, 0.08f);
        Assert.InRange(second.Transform.Position.Y, 0.06f, 0.08f);
        // Mass and radius were set on the template only, so finding them here shows that instances
        // take over its component values.
        Assert.Equal(2f, second.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(0.7f, second.GetComponent<CylinderCollider>()!.Radius);
    }
}
