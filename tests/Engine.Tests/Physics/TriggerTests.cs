/*
 * Checks what trigger colliders report and that they never push. Zone builds a trigger box, Record
 * attaches a log to an object or collider, and the tests step the host and count the logged
 * "begin", "stay" and "end" events, mostly per other collider. Overlaps show up as stays, one per
 * step for each collider, while begin and end belong to solid contacts.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// No Rigidbody is added, so the zone is static. That matters to the test in which a static
    /// collider must go unreported.
    /// </summary>
    private static BoxCollider Zone(Vector3 position, Vector3 size)
    {
        var zone = new SceneObject("Zone");
        zone.Transform.Position = position;
        var c = zone.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return c;
    }

    [Fact]
    public void Every_collider_inside_gets_one_stay_per_step_also_while_asleep()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish();
        // The zone spans x from -2.5 to 0.5. The outside box begins at x = 1.5, so it stays clear
        // of it.
        var zone = Zone(new Vector3(-1f, 0.5f, 0f), new Vector3(3f, 1f, 3f));
        var inside = PhysicsScenes.Box("Inside", new Vector3(-1f, 0.5f, 0f));
        var outside = PhysicsScenes.Box("Outside", new Vector3(2f, 0.5f, 0f));
        var zoneLog = zone.Record();
        var insideLog = inside.Record();
        var outsideLog = outside.Record();
        host.StepSeconds(2f);
        Assert.True(inside.IsSleeping);
        // Clearing both logs drops the events from settling, so the counts below cover just the 30
        // steps in which the box is asleep.
        zoneLog.Events.Clear();
        insideLog.Events.Clear();

        var before = host.Engine.Physics.StepCount;
        host.Step(30);
        var steps = host.Engine.Physics.StepCount - before;

        Assert.Equal(30, steps);
        Assert.Equal(steps, zoneLog.Count("stay", inside.GetComponent<Collider>()));
        Assert.Equal(steps, insideLog.Count("stay", zone));
        // One per step: each step's stays carry distinct step numbers.
        Assert.Equal(steps, zoneLog.Events.Select(e => e.Step).Distinct().Count());
        Assert.Equal(0, zoneLog.Count("stay", outside.GetComponent<Collider>()));
        Assert.DoesNotContain(outsideLog.Events, e => e.Kind == "stay");
        Assert.DoesNotContain(zoneLog.Events, e => e.Kind is "begin" or "end");
    }

    [Fact]
    public void Each_of_two_colliders_of_a_body_inside_gets_its_own_stay()
    {
        using var host = PhysicsScenes.Host();
        var zone = Zone(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var obj = new SceneObject("Body");
        // Both spheres share one body, and without gravity they stay inside for all ten steps.
        // Stays counted per body would not give each sphere its own ten.
        obj.AddComponent<SphereCollider>().Center = new Vector3(-0.5f, 0f, 0f);
        obj.AddComponent<SphereCollider>().Center = new Vector3(0.5f, 0f, 0f);
        obj.AddComponent<Rigidbody>().UseGravity = false;
        var zoneLog = zone.Record();

        host.Step(10);

        foreach (var c in obj.GetComponents<SphereCollider>())
            Assert.Equal(10, zoneLog.Count("stay", c));
    }

    [Fact]
    public void A_trigger_does_not_push_what_passes_through_it()
    {
        using var host = PhysicsScenes.Host();
        Zone(new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f));
        var through = PhysicsScenes.Box("Through", new Vector3(0f, 2f, 0f), 0.5f);
        var beside = PhysicsScenes.Box("Beside", new Vector3(10f, 2f, 0f), 0.5f);
        var log = through.Record();

        host.StepSeconds(1f);

        // The box that fell through the zone moved exactly like the one that fell beside it.
        Assert.True(log.Count("stay") > 0);
        // Both boxes fall from the same height, so the results must match exactly; the slightest
        // push from the zone would make them differ.
        Assert.Equal(beside.Velocity, through.Velocity);
        Assert.Equal(beside.Transform.Position.Y, through.Transform.Position.Y);
        Assert.Equal(-9.81f, through.Velocity.Y, 0.2f);
    }

    [Fact]
    public void Static_collider_inside_a_static_trigger_is_not_reported()
    {
        using var host = PhysicsScenes.Host();
        var dish = PhysicsScenes.Dish();
        // This zone reaches down to y = -1 and so overlaps the dish. The count of zero therefore
        // comes from both being static and not from a gap between them.
        var zone = Zone(Vector3.Zero, new Vector3(2f, 2f, 2f));
        var zoneLog = zone.Record();

        host.Step(5);

        Assert.Equal(0, zoneLog.Count("stay", dish.GetComponent<Collider>()));
    }

    [Fact]
    public void A_collider_made_a_trigger_ends_its_contacts_and_stops_holding_bodies_up()
    {
        using var host = PhysicsScenes.Host();
        var lower = PhysicsScenes.Box("Lower", new Vector3(0f, 0.5f, 0f), kinematic: true);
        // The upper box starts 0.1 above the lower one's top, so it lands once and logs a single
        // begin.
        var upper = PhysicsScenes.Box("Upper", new Vector3(0f, 1.6f, 0f));
        var log = upper.Record();
        host.StepSeconds(1f);
        var lowerCollider = lower.GetComponent<Collider>()!;
        Assert.Equal(1, log.Count("begin", lowerCollider));

        lowerCollider.IsTrigger = true;
        host.StepSeconds(0.5f);

        Assert.Equal(1, log.Count("end", lowerCollider));
        // Resting height was 1.5. Half a second of free fall takes the box about 1.2 lower,
        // through the lower box, which is why stays are expected as well.
        Assert.True(upper.Transform.Position.Y < 1f, $"still held up at {upper.Transform.Position.Y}");
        Assert.True(log.Count("stay", lowerCollider) > 0);
    }
}
