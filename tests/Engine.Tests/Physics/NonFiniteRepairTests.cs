/*
 * Gives a falling box a NaN velocity and checks that the engine repairs it, warns about it and
 * keeps simulating a second box.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class NonFiniteRepairTests
{
    [Fact]
    public void A_body_that_turns_non_finite_is_put_back_at_rest_and_the_world_steps_on()
    {
        using var host = PhysicsScenes.Host();
        var floor = new SceneObject("Floor");
        // The floor is one unit thick and centred at the origin, so its top is at 0.5 and a unit
        // box rests at 1.0.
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
        // Exactly one warning in two seconds of steps shows that the repair held and was not
        // repeated each step.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("'Box' came out of a step with a non-finite pose", StringComparison.Ordinal));
    }
}
