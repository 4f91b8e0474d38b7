using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A body gone non-finite, whether Jitter2 throws on the step or the pose comes out of it so, is put back at
/// rest where it last stood, and the frame goes on.</summary>
public sealed class BadStepTests
{
    [Fact]
    public void A_body_gone_NaN_in_a_tilted_column_is_reset_and_the_others_go_on()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish();
        var column = PhysicsScenes.Tower(6);
        // A column of frozen and loose pancakes, tilted and held to the plane as the game holds them.
        for (var i = 0; i < column.Count; i++)
        {
            column[i].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f);
            column[i].Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            column[i].IsKinematic = i < 3;
        }
        host.Step(10);
        var bad = column[4];
        var faults = host.Engine.Physics.RecoveredFaults;
        // Left non-finite inside Jitter2 between steps, as its solver once left a pancake: the next step throws.
        // Only Jitter2's own body can be put in that state, so this fault injection alone names it.
#pragma warning disable RS0030
        bad.body!.Body.Position = new Jitter2.LinearMath.JVector(float.NaN, float.NaN, 0f);
#pragma warning restore RS0030

        host.Step(30);

        Assert.True(host.Engine.Physics.RecoveredFaults > faults);
        Assert.All(column, rb => Assert.True(float.IsFinite(rb.Transform.Position.Y) && float.IsFinite(rb.Velocity.X), rb.Name));
        // The rest of the world still steps: a box dropped afterwards lands on the dish.
        var box = PhysicsScenes.Box("Box", new Vector3(2f, 3f, 0f), 0.5f);
        host.StepSeconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_repaired_body_does_not_catch_the_fault_again_from_its_contacts()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish();
        var column = PhysicsScenes.Tower(4);
        for (var i = 0; i < column.Count; i++)
            column[i].Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        host.Step(30);
        // A spin gone non-finite spreads through the contacts' warm-start impulses in the next step; if those were
        // kept, every step would undo the repair and the column would never move again (the game stalled so).
#pragma warning disable RS0030
        column[2].body!.Body.AngularVelocity = new Jitter2.LinearMath.JVector(0f, 0f, float.NaN);
#pragma warning restore RS0030
        host.Step(5);
        var repaired = host.Engine.Physics.RepairedBodies;
        Assert.True(repaired >= 1);

        host.Step(60);

        Assert.Equal(repaired, host.Engine.Physics.RepairedBodies);
        Assert.All(column, rb => Assert.True(float.IsFinite(rb.Transform.Position.Y) && float.IsFinite(rb.Transform.Rotation.Z), rb.Name));
    }

    [Fact]
    public void A_body_that_turns_non_finite_is_put_back_at_rest_and_the_world_steps_on()
    {
        using var host = PhysicsScenes.Host();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var box = PhysicsScenes.Box("Box", new Vector3(0f, 3f, 0f));
        var other = PhysicsScenes.Box("Other", new Vector3(3f, 3f, 0f));
        host.StepSeconds(0.5f);
        var before = box.Transform.Position;
        using var log = Log.Capture();

        // What the solver once left on a pancake after hours of play: every later step then threw.
        box.Velocity = new Vector3(float.NaN, 0f, 0f);
        host.StepSeconds(2f);

        Assert.True(float.IsFinite(box.Transform.Position.X + box.Transform.Position.Y));
        Assert.InRange(box.Transform.Position.X, before.X - 0.1f, before.X + 0.1f);
        Assert.InRange(other.Transform.Position.Y, 0.9f, 1.1f);
        Assert.True(host.Engine.Physics.RepairedBodies >= 1);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("'Box' came out of a step with a non-finite pose", StringComparison.Ordinal));
    }
}
