/*
 * Builds small headless scenes from PhysicsScenes and checks how often contact begin and end
 * notifications reach each side of a touching pair. A Recorder is attached to the objects under
 * test before the first step, since it holds only what reaches it from then on. The host is then
 * stepped, the scene is changed by lifting, removing, moving or switching bodies to kinematic, and
 * the recorded events are counted by kind and partner collider. A contact that is dropped and
 * found again shows up as a second begin or an unexpected end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class ContactNotificationTests
{
    /// <summary>
    /// The upper box starts with its bottom at 2.0, one unit above the lower box's top, so its
    /// begin has to come from the landing.
    /// </summary>
    [Fact]
    public void Bodies_that_touch_and_part_report_one_begin_and_one_end_on_each_side()
    {
        using var host = PhysicsScenes.Host();
        var dish = PhysicsScenes.Dish();
        var lower = PhysicsScenes.Box("Lower", new Vector3(0f, 0.5f, 0f));
        var upper = PhysicsScenes.Box("Upper", new Vector3(0f, 2.5f, 0f));
        var lowerLog = lower.Record();
        var upperLog = upper.Record();
        var lowerCollider = lower.GetComponent<Collider>()!;
        var upperCollider = upper.GetComponent<Collider>()!;

        // Falls, lands, rests long enough to fall asleep, then is lifted off and floats away.
        host.StepSeconds(3f);
        // Sleep must not count as parting: the end is expected only after the lift below, so the
        // pair has to be asleep before it.
        Assert.True(upper.IsSleeping);
        // Gravity goes off first, so that the upward velocity carries the box clear for good.
        // Falling back would add a second begin.
        upper.UseGravity = false;
        upper.Velocity = new Vector3(0f, 3f, 0f);
        host.StepSeconds(1f);

        Assert.Equal(1, upperLog.Count("begin", lowerCollider));
        Assert.Equal(1, upperLog.Count("end", lowerCollider));
        Assert.Equal(1, lowerLog.Count("begin", upperCollider));
        Assert.Equal(1, lowerLog.Count("end", upperCollider));
        // The lower box still rests on the dish: its contact began once and never ended.
        Assert.Equal(1, lowerLog.Count("begin", dish.GetComponent<Collider>()));
        // Count treats a null partner as a wildcard. If the dish had no collider, this would also
        // count the end from the upper box and fail.
        Assert.Equal(0, lowerLog.Count("end", dish.GetComponent<Collider>()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fast_falling_pancake_begins_touching_the_dish_once_where_it_lands(bool continuous)
    {
        using var host = PhysicsScenes.Host();
        var dish = PhysicsScenes.Dish().GetComponent<Collider>()!;
        // The centre starts at 3 and the half height is 0.075, so the body has to cross almost
        // three units before a begin is due. A begin reported early, from a predicted hit, would
        // be caught by the height check.
        var faller = PhysicsScenes.Pancake("Faller", new Vector3(0f, 3f, 0f));
        faller.UseContinuousCollision = continuous;
        faller.Velocity = new Vector3(0f, -12f, 0f);
        var log = faller.Record();
        float? heightAtBegin = null;
        // Keeps the height of the first begin only. An event of another kind assigns null, which
        // leaves the slot open for a later begin.
        log.OnEvent = (kind, _) => heightAtBegin ??= kind == "begin" ? faller.Transform.Position.Y : null;

        host.StepSeconds(1f);

        Assert.NotNull(heightAtBegin);
        // The pancake's bottom face is within the touching tolerance of the dish's top (y = 0), or below it.
        Assert.True(heightAtBegin.Value - PhysicsScenes.PancakeHeight / 2f <= 0.02f, $"begin at y = {heightAtBegin}");
        Assert.Equal(1, log.Count("begin", dish));
        Assert.Equal(0, log.Count("end", dish));
        // At rest the centre lies half a pancake height above the dish, at 0.075.
        Assert.InRange(faller.Transform.Position.Y, 0.06f, 0.08f);
    }

    /// <summary>
    /// Each string selects a case in the switch of the test below. A name without a case would
    /// remove nothing, and the check for one end would fail. The prefix "destroy" also matters,
    /// because it adds the step in which the destroy finishes.
    /// </summary>
    public static TheoryData<string> Removals => new() { "destroy object", "destroy collider", "disable collider", "deactivate object" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Partner_of_a_removed_collider_gets_one_end_at_once_and_nothing_afterwards(string removal)
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish();
        var lower = PhysicsScenes.Box("Lower", new Vector3(0f, 0.5f, 0f));
        var upper = PhysicsScenes.Box("Upper", new Vector3(0f, 1.6f, 0f));
        var lowerLog = lower.Record();
        var upperLog = upper.Record();
        var upperCollider = upper.GetComponent<Collider>()!;
        host.StepSeconds(1f);
        Assert.Equal(1, lowerLog.Count("begin", upperCollider));
        // Taken once the boxes have settled, so that any event reaching the removed side later
        // changes the count.
        var upperEventsBefore = upperLog.Events.Count;

        switch (removal)
        {
            case "destroy object":
                SceneObject.Destroy(upper.SceneObject);
                break;
            case "destroy collider":
                SceneObject.Destroy(upperCollider);
                break;
            case "disable collider":
                // No step follows for this case or for deactivation, so the partner's end has to
                // be delivered inside the call itself.
                upperCollider.Enabled = false;
                break;
            case "deactivate object":
                upper.SceneObject.SetActive(false);
                break;
        }
        // Destroys finish at the end of the frame; the partner hears of it then, before the next step.
        if (removal.StartsWith("destroy", StringComparison.Ordinal))
            host.Step();
        Assert.Equal(1, lowerLog.Count("end", upperCollider));
        host.StepSeconds(1f);

        Assert.Equal(1, lowerLog.Count("end", upperCollider));
        Assert.Equal(1, lowerLog.Count("begin", upperCollider));
        // The removed side is not told of the end. This holds even when only the collider goes and
        // the object with its recorder stays.
        Assert.Equal(upperEventsBefore, upperLog.Events.Count);
    }

    [Fact]
    public void Body_destroyed_by_a_begin_handler_is_not_reported_afterwards()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Dish();
        var lower = PhysicsScenes.Box("Lower", new Vector3(0f, 0.5f, 0f));
        var upper = PhysicsScenes.Box("Upper", new Vector3(0f, 2f, 0f));
        var lowerLog = lower.Record();
        var upperLog = upper.Record();
        var upperCollider = upper.GetComponent<Collider>()!;
        var lowerCollider = lower.GetComponent<Collider>()!;
        // Recorder stores an event before it calls OnEvent, so the begin that triggers the destroy
        // is itself counted. The destroy is requested while notifications are being handed out,
        // and the partner must still get exactly one end.
        lowerLog.OnEvent = (kind, other) =>
        {
            if (kind == "begin" && other == upperCollider)
                SceneObject.Destroy(upper.SceneObject);
        };

        host.StepSeconds(1f);

        Assert.Equal(1, lowerLog.Count("begin", upperCollider));
        Assert.Equal(1, lowerLog.Count("end", upperCollider));
        // Whichever side was told first, the destroyed side hears nothing more once destroyed.
        Assert.True(upperLog.Count("begin", lowerCollider) <= 1);
        Assert.Equal(0, upperLog.Count("end", lowerCollider));
    }

    /// <summary>
    /// Only "dynamic box" is compared in the test; the other value leaves the dish as the partner.
    /// </summary>
    public static TheoryData<string> Partners => new() { "static dish", "dynamic box" };

    [Theory]
    [MemberData(nameof(Partners))]
    public void Switching_to_kinematic_and_back_keeps_the_contact(string partner)
    {
        using var host = PhysicsScenes.Host();
        var dish = PhysicsScenes.Dish();
        Collider below = dish.GetComponent<Collider>()!;
        // Height of the surface the pancake lands on: 0 for the dish, 1 for a unit box centred at
        // 0.5. The pancake's centre starts 0.1 above it, which leaves a gap of 0.025 under its
        // bottom face.
        var bottom = 0f;
        if (partner == "dynamic box")
        {
            below = PhysicsScenes.Box("Below", new Vector3(0f, 0.5f, 0f)).GetComponent<Collider>()!;
            bottom = 1f;
        }
        var pancake = PhysicsScenes.Pancake("P", new Vector3(0f, bottom + 0.1f, 0f));
        var log = pancake.Record();
        host.StepSeconds(0.5f);

        // Three switches, each followed by half a second of steps, cover both directions and a
        // repeat. A switch that rebuilt the contact would raise the begin count above 1.
        pancake.IsKinematic = true;
        host.StepSeconds(0.5f);
        pancake.IsKinematic = false;
        host.StepSeconds(0.5f);
        pancake.IsKinematic = true;
        host.StepSeconds(0.5f);

        Assert.Equal(1, log.Count("begin", below));
        Assert.Equal(0, log.Count("end", below));
    }

    [Fact]
    public void Kinematic_body_lifted_off_a_static_dish_ends_the_contact_kept_across_the_switch()
    {
        using var host = PhysicsScenes.Host();
        var dish = PhysicsScenes.Dish().GetComponent<Collider>()!;
        var pancake = PhysicsScenes.Pancake("P", new Vector3(0f, 0.1f, 0f));
        var log = pancake.Record();
        host.StepSeconds(0.5f);
        pancake.IsKinematic = true;
        host.StepSeconds(0.5f);
        // Shows that the switch to kinematic ended nothing, so the end counted below can only come
        // from the lift.
        Assert.Equal(0, log.Count("end", dish));

        pancake.Transform.Position += new Vector3(0f, 1f, 0f);
        host.Step(2);

        Assert.Equal(1, log.Count("end", dish));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stack_moved_as_a_group_every_frame_keeps_its_contacts(bool frozen)
    {
        using var host = PhysicsScenes.Host();
        // Unlike the static dish of the other tests, this one is a kinematic body. Scaled to a
        // height of 0.5 and centred at -0.25, it has its top at 0, where the tower's lowest
        // pancake starts.
        var dish = PhysicsScenes.Box("Dish", new Vector3(0f, -0.25f, 0f), kinematic: true);
        dish.Transform.LocalScale = new Vector3(6f, 0.5f, 6f);
        var tower = PhysicsScenes.Tower(10);
        var logs = tower.Select(p => p.Record()).ToList();
        host.StepSeconds(1f);
        // Frozen pancakes are kinematic and carried by the group's moves, like the stack below a tall tower.
        if (frozen)
            foreach (var p in tower.Take(5))
                p.IsKinematic = true;
        // Baseline over all partners, taken after the freeze and before the first move. The stack
        // may touch in any way while settling; only new begins count against it.
        var begins = logs.Sum(l => l.Count("begin"));

        for (var frame = 0; frame < 120; frame++)
        {
            // Sideways the direction flips every 30 frames: frames 0 to 29 move by +0.02, 30 to 59
            // by -0.02, so 120 frames cancel out. Downwards the moves add up to 120 * 0.005 = 0.6.
            var offset = new Vector3(frame / 30 % 2 == 0 ? 0.02f : -0.02f, -0.005f, 0f);
            dish.Transform.Position += offset;
            foreach (var p in tower)
                p.Transform.Position += offset;
            // Stepping only after the dish and every pancake have moved keeps their relative
            // positions intact. A step between the moves would see the stack pulled apart.
            host.Step();
        }

        Assert.Equal(begins, logs.Sum(l => l.Count("begin")));
        Assert.Equal(0, logs.Sum(l => l.Count("end")));
        Assert.Equal(-0.25f - 120 * 0.005f, dish.Transform.Position.Y, 0.001f);
        // The top pancake's centre starts at 9.5 * 0.15 = 1.425 and is carried down 0.6 to about
        // 0.825; the allowed range is 0.675 to 0.875.
        Assert.InRange(tower[^1].Transform.Position.Y, 9.5f * PhysicsScenes.PancakeHeight - 0.75f, 9.5f * PhysicsScenes.PancakeHeight - 0.55f);
    }

    [Fact]
    public void Collider_on_a_child_tells_its_own_object_and_the_rigid_body_object()
    {
        using var host = PhysicsScenes.Host();
        var dish = PhysicsScenes.Dish().GetComponent<Collider>()!;
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var child = new SceneObject("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        child.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
        // This recorder sits on the root, which has the rigid body but no collider, while the next
        // one sits on the child that owns the collider. Both must hear of the same contact.
        var rootLog = rb.Record();
        var childLog = child.AddComponent<Recorder>();
        var dishLog = dish.Record();

        host.StepSeconds(1.5f);

        Assert.Equal(1, rootLog.Count("begin", dish));
        Assert.Equal(1, childLog.Count("begin", dish));
        // The partner is given the child's collider, not something standing for the root.
        Assert.Equal(1, dishLog.Count("begin", child.GetComponent<Collider>()));
        Assert.Same(rb, child.GetComponent<Collider>()!.AttachedRigidbody);
        // The child's box (bottom 0.5 below the root) rests on the dish, so the root sits 0.5 above it.
        Assert.InRange(root.Transform.Position.Y, 0.48f, 0.51f);
    }
}
