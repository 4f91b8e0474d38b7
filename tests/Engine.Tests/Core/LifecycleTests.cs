/*
 * Fixes the order and the frame of each lifecycle hook, from waking to destruction. Probe
 * components write entries such as "a.Start@1" into the list from Probe.Journal, naming object,
 * hook and frame; whatever happens before the first step is frame 0. Tests change activity,
 * enabled flags or destruction between steps or from inside a hook, then compare the entries. Many
 * clear the list after a first step, so that only the hooks under test remain. Delayed destruction
 * is checked by counting frames instead.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_awake_enable_start_update_late_update_in_order_and_start_once()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        new SceneObject("a").AddComponent<Probe>();

        host.Step(2);

        // Awake and OnEnable run as soon as the component is added, before any frame. Start waits
        // for the first frame and comes before that frame's Update; the second frame has no Start.
        Assert.Equal(
            ["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.Update@2", "a.LateUpdate@2"],
            log);
    }

    [Fact]
    public void Object_created_during_an_update_awakes_at_once_and_starts_next_frame()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var spawner = new SceneObject("spawner").AddComponent<Probe>();
        spawner.OnUpdate = p =>
        {
            // Spawns in frame 1 only; without the check a new object would appear in every frame.
            if (p.Frame == 1)
                new SceneObject("spawned").AddComponent<Probe>();
        };

        host.Step(2);

        // The new object gets no tick in the frame that created it, even though that frame's late
        // updates were still to come.
        Assert.Equal(
            ["spawned.Awake@1", "spawned.OnEnable@1", "spawned.Start@2", "spawned.Update@2", "spawned.LateUpdate@2"],
            log.Where(e => e.StartsWith("spawned.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_enables_them_again()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("parent");
        new SceneObject("child", parent.Transform).AddComponent<Probe>();
        var off = new SceneObject("off", parent.Transform);
        off.AddComponent<Probe>();
        // Switched off by itself, in addition to what happens to the parent later.
        off.SetActive(false);
        host.Step();
        log.Clear();

        // OnDisable is logged as frame 1 because it runs within this call, before the next step
        // begins frame 2. That step adds no entries, and after reactivation in frame 2 ticks
        // resume in frame 3 without a second Awake or Start.
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();

        // "off" keeps its own flag: it never awoke and does not when the parent comes back.
        Assert.Equal(["child.OnDisable@1", "child.OnEnable@2", "child.Update@3", "child.LateUpdate@3"], log);
    }

    [Fact]
    public void Switching_a_behaviour_off_stops_its_ticks_and_switching_it_on_resumes_them()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var probe = new SceneObject("a").AddComponent<Probe>();
        host.Step();
        log.Clear();

        // The enabled flag gives the same sequence as switching the whole object off: the hook
        // runs during the assignment, and ticks follow from the next step.
        probe.Enabled = false;
        host.Step();
        probe.Enabled = true;
        host.Step();

        Assert.Equal(["a.OnDisable@1", "a.OnEnable@2", "a.Update@3", "a.LateUpdate@3"], log);
    }

    [Fact]
    public void Behaviour_switched_off_before_its_first_frame_starts_only_once_switched_on()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var probe = new SceneObject("a").AddComponent<Probe>();
        // Set before any step, so Start is still outstanding and must be held back, not lost.
        probe.Enabled = false;
        host.Step(3);
        Assert.DoesNotContain(log, e => e.Contains("Start", StringComparison.Ordinal));

        probe.Enabled = true;
        host.Step();

        // OnEnable belongs to frame 3, as the flag was set between steps, so the frame 4 filter
        // leaves it out. Take(2) then drops the LateUpdate that ends the list.
        Assert.Equal(["a.Start@4", "a.Update@4"], log.Where(e => e.Contains("@4", StringComparison.Ordinal)).Take(2));
    }

    [Fact]
    public void Components_on_inactive_objects_awake_only_when_activated()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        // The child's probe is added before the parent's, so the expected order below can only
        // come from the tree.
        child.AddComponent<Probe>();
        parent.AddComponent<Probe>();
        host.Step(2);
        Assert.Empty(log);

        parent.SetActive(true);
        host.Step();

        // Waking goes from parent to child, and each object finishes both Awake and OnEnable
        // before the next begins.
        Assert.Equal(
            ["parent.Awake@2", "parent.OnEnable@2", "child.Awake@2", "child.OnEnable@2"],
            log.Take(4));
        // Only the frame of the two Starts is checked; their order is left open.
        Assert.Contains("child.Start@3", log);
        Assert.Contains("parent.Start@3", log);
    }

    /// <summary>
    /// Switches its own object off in the middle of the activation that is waking it.
    /// </summary>
    private sealed class HideOnAwake : Behaviour
    {
        protected internal override void Awake() => SceneObject.SetActive(false);
    }

    [Fact]
    public void Component_that_hides_its_object_in_awake_keeps_the_rest_of_the_tree_asleep()
    {
        // A popup that hides itself while waking: its other components and its children woke regardless.
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var popup = new SceneObject("popup");
        // Inactive while it is being put together, so adding components wakes nothing and
        // SetActive(true) wakes the whole tree in one pass.
        popup.SetActive(false);
        // Added ahead of the probe so that it awakes first; the probe then shows whether waking
        // went on after the object was hidden.
        popup.AddComponent<HideOnAwake>();
        popup.AddComponent<Probe>();
        new SceneObject("button", popup.Transform).AddComponent<Probe>();

        popup.SetActive(true);
        Assert.False(popup.ActiveSelf);
        Assert.Empty(log);

        // The hiding component has had its Awake and does not get it again, so this time the
        // object stays active and the rest of the tree wakes.
        popup.SetActive(true);
        Assert.Equal(["popup.Awake@0", "popup.OnEnable@0", "button.Awake@0", "button.OnEnable@0"], log);
    }

    [Fact]
    public void Destroyed_object_and_its_children_read_as_destroyed_at_once_and_get_their_hooks_at_frame_end()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("parent");
        parent.AddComponent<Probe>();
        var child = new SceneObject("child", parent.Transform);
        var childProbe = child.AddComponent<Probe>();
        // Created last so that it updates after the parent and child; the existing order of
        // updates is part of what this test relies on.
        var killer = new SceneObject("killer").AddComponent<Probe>();
        host.Step();
        log.Clear();

        killer.OnUpdate = p =>
        {
            SceneObject.Destroy(parent);
            // Read within the same update as the destroy: the flags change at once for the whole
            // tree, while the hooks wait for the frame end.
            Assert.True(parent.IsDestroyed);
            Assert.True(child.IsDestroyed);
            Assert.True(childProbe.IsDestroyed);
            Assert.False(childProbe.IsActiveAndEnabled);
        };
        host.Step();

        // parent and child had already updated this frame before the killer ran; no late update follows.
        Assert.DoesNotContain(log, e => e.StartsWith("parent.LateUpdate", StringComparison.Ordinal) ||
                                        e.StartsWith("child.LateUpdate", StringComparison.Ordinal));
        // Children are taken down before their parent, and each object gets OnDisable before
        // OnDestroy. The filter "OnD" matches both hook names and leaves out OnEnable.
        Assert.Equal(
            ["child.OnDisable@2", "child.OnDestroy@2", "parent.OnDisable@2", "parent.OnDestroy@2"],
            log.Where(e => e.Contains("OnD", StringComparison.Ordinal)));
        Assert.Null(SceneObject.Find("child"));
        Assert.DoesNotContain(parent, host.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Child_placed_under_an_object_destroyed_this_frame_goes_with_it()
    {
        // It had its hooks run at the frame end but went on reading as not destroyed.
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("parent");
        host.Step();

        SceneObject.Destroy(parent);
        // The parent is already marked but still waits for its removal in the coming step, so a
        // new child can still be attached to it.
        var late = new SceneObject("late", parent.Transform);
        late.AddComponent<Probe>();
        host.Step();

        Assert.True(late.IsDestroyed);
        // Only the last two entries are compared, as the test is about how the child ends and not
        // which hooks it received before.
        Assert.Equal(["late.OnDisable@2", "late.OnDestroy@2"], log.TakeLast(2));
        Assert.Null(SceneObject.Find("late"));
    }

    [Fact]
    public void Destroyed_component_leaves_its_object_at_frame_end()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        host.Step();
        log.Clear();

        SceneObject.Destroy(probe);
        Assert.True(probe.IsDestroyed);
        // Lookups skip the component right away; its OnDisable and OnDestroy follow in the next
        // step, and the object itself lives on.
        Assert.Null(obj.GetComponent<Probe>());
        host.Step();

        Assert.Equal(["a.OnDisable@2", "a.OnDestroy@2"], log);
        Assert.False(obj.IsDestroyed);
        Assert.DoesNotContain(probe, obj.Components);
    }

    /// <summary>
    /// A delay of one game second takes 60 frames of 1/60, or 15 frames at a scale of 4, since each
    /// then counts 4/60.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(4f, 15)]
    public void Destroy_with_a_delay_counts_game_time(float timeScale, int framesToGo)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("a");
        host.Engine.Time.TimeScale = timeScale;

        SceneObject.Destroy(obj, 1f);
        // Stops one frame short, so the two checks together pin the destruction to an exact frame.
        host.Step(framesToGo - 1);
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_while_time_stands_still()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("a");
        host.Engine.Time.TimeScale = 0f;

        SceneObject.Destroy(obj, 0.5f);
        // 200 frames would be more than three seconds of real time, far past the delay, but at
        // scale 0 none of it counts.
        host.Step(200);
        Assert.False(obj.IsDestroyed);

        host.Engine.Time.TimeScale = 1f;
        // The full half second is still to run: 30 × 1/60 = 0.5.
        host.Step(30);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroys_requested_in_on_destroy_finish_in_the_same_frame()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var first = new SceneObject("first").AddComponent<Probe>();
        var second = new SceneObject("second");
        second.AddComponent<Probe>();
        var third = new SceneObject("third").AddComponent<Probe>();
        var child = new SceneObject("child", first.Transform);
        child.AddComponent<Probe>();
        // The requests cover another object, a component alone and things already being destroyed.
        // They are made while the frame-end removal is running, so that removal must also take in
        // work added along the way.
        first.OnDestroyed = p =>
        {
            SceneObject.Destroy(second);
            SceneObject.Destroy(third);
            // Its own object and children are already on their way out: these do nothing.
            SceneObject.Destroy(p.SceneObject);
            SceneObject.Destroy(child);
            SceneObject.Destroy(p);
        };
        host.Step();
        log.Clear();

        SceneObject.Destroy(first.SceneObject);
        host.Step();

        // The child goes first as part of the first tree; the new requests follow in the order
        // they were made, all still in frame 2.
        Assert.Equal(
            ["child.OnDestroy@2", "first.OnDestroy@2", "second.OnDestroy@2", "third.OnDestroy@2"],
            log.Where(e => e.Contains("OnDestroy", StringComparison.Ordinal)));
        // Only the third object's component was destroyed, so the object stays.
        Assert.False(third.SceneObject.IsDestroyed);
        // One more frame shows that nothing was left over and that the repeated requests caused no
        // second OnDestroy.
        host.Step();
        Assert.Equal(4, log.Count(e => e.Contains("OnDestroy", StringComparison.Ordinal)));
    }
}
