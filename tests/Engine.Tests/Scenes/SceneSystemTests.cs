/*
 * Checks the life of scenes: loading alone or additively, unloading, load operations, startup
 * hooks, and which objects survive a switch. A load or unload is only a request; the next host
 * step carries it out, so the tests call Load, then Step, and only then look for results. Scenes
 * are registered as builder callbacks, and the objects a builder creates belong to the scene being
 * built. The first step is frame 1, which the logged frame numbers rely on.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tests.Core;

namespace Engine.Tests.Scenes;

public class SceneSystemTests
{
    /// <summary>
    /// Each builder creates one object whose name tells the scenes apart in Find. Nothing is loaded
    /// yet, and the caller has to dispose the host.
    /// </summary>
    private static HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Scenes.Register("First", _ => new SceneObject("in first"));
        host.Engine.Scenes.Register("Second", _ => new SceneObject("in second"));
        return host;
    }

    [Fact]
    public void Scene_loaded_alone_destroys_the_old_scenes_objects_but_not_persistent_ones()
    {
        using var host = HostWithScenes();
        var scenes = host.Engine.Scenes;
        scenes.Load("First");
        host.Step();
        var old = SceneObject.Find("in first")!;
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);
        // Only the parent was marked to survive. The child is attached after that and must still
        // count as persistent through its parent.
        var keptChild = new SceneObject("kept child", kept.Transform);

        scenes.Load("Second");
        host.Step();

        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.True(keptChild.IsPersistent);
        // Load without a mode replaces what was loaded, so First must be gone from the list and
        // Second must be active.
        Assert.Equal(["Second"], scenes.LoadedScenes.Select(s => s.Name));
        Assert.Same(scenes.GetScene("Second"), scenes.ActiveScene);
        Assert.NotNull(SceneObject.Find("in second"));
    }

    [Fact]
    public void Additive_load_keeps_the_loaded_scenes_and_their_objects()
    {
        using var host = HostWithScenes();
        var scenes = host.Engine.Scenes;
        scenes.Load("First");
        host.Step();
        var first = SceneObject.Find("in first")!;

        scenes.Load("Second", LoadSceneMode.Additive);
        host.Step();

        Assert.False(first.IsDestroyed);
        Assert.Equal(["First", "Second"], scenes.LoadedScenes.Select(s => s.Name));
        // An additive load leaves the active scene as it was. The new object still belongs to
        // Second, because the scene under construction owns what its builder creates, not the
        // active one.
        Assert.Equal("First", scenes.ActiveScene.Name);
        Assert.Equal("Second", SceneObject.Find("in second")!.Scene!.Name);
    }

    [Fact]
    public void Object_created_while_the_old_scene_is_torn_down_belongs_to_the_new_scene()
    {
        // It landed in the unloaded scene: it kept updating, Find never saw it and no later load removed it.
        using var host = HostWithScenes();
        var scenes = host.Engine.Scenes;
        scenes.Load("First");
        host.Step();
        var dying = SceneObject.Find("in first")!.AddComponent<Probe>();
        // The callback runs while First is being destroyed, so the new object is created between
        // two scenes.
        dying.OnDestroyed = _ => new SceneObject("left behind");

        scenes.Load("Second");
        host.Step();
        var leftBehind = SceneObject.Find("left behind");
        Assert.NotNull(leftBehind);
        Assert.Equal("Second", leftBehind.Scene!.Name);

        // A further load checks the ownership in practice: the object has to go when Second is
        // replaced.
        scenes.Load("First");
        host.Step();
        Assert.True(leftBehind.IsDestroyed);
    }

    [Fact]
    public void Load_completes_on_a_later_frame_and_reports_its_mode()
    {
        using var host = HostWithScenes();
        var scenes = host.Engine.Scenes;
        var loaded = new List<string>();
        // Each entry holds the scene, the mode and the frame, as in "First Single@2", so one
        // comparison checks all three.
        scenes.SceneLoaded += (scene, mode) => loaded.Add($"{scene.Name} {mode}@{host.Engine.Time.FrameCount}");
        var spawner = new SceneObject("spawner").AddComponent<Probe>();
        spawner.OnUpdate = p =>
        {
            // The load is requested during the first frame's update, and nothing may be built
            // inside that update. The scene appears in frame 2, which is why the host steps twice
            // below.
            if (p.Frame != 1)
                return;
            scenes.Load("First");
            Assert.Empty(loaded);
            Assert.True(scenes.IsLoading);
            Assert.Null(SceneObject.Find("in first"));
        };

        host.Step(2);
        scenes.Load("Second", LoadSceneMode.Additive);
        // The second request has been made, but the log still ends with First: a load asked for
        // between steps also waits for the next frame.
        Assert.Equal(["First Single@2"], loaded);
        host.Step();

        Assert.Equal(["First Single@2", "Second Additive@3"], loaded);
        Assert.False(scenes.IsLoading);
    }

    [Fact]
    public void Loading_an_unregistered_scene_is_refused_at_once()
    {
        using var host = HostWithScenes();

        // No step is taken, so the exception has to come from Load itself and not from the frame
        // that would build the scene.
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Scene_objects_wake_while_the_scene_is_built_and_start_in_the_frame_it_loads()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Scenes.Register("Game", _ => new SceneObject("hero").AddComponent<Probe>());
        host.Engine.Scenes.SceneLoaded += (_, _) => log.Add("loaded");
        host.Engine.Scenes.Load("Game");

        host.Step();

        // Awake and OnEnable run inside the builder, before SceneLoaded is raised. Start, Update
        // and LateUpdate follow in the same frame, so the object does not lose a frame.
        Assert.Equal(["hero.Awake@1", "hero.OnEnable@1", "loaded", "hero.Start@1", "hero.Update@1", "hero.LateUpdate@1"], log);
    }

    [Fact]
    public void Startup_hooks_run_before_the_first_scene_loads_and_once_it_has_loaded()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var engine = host.Engine;
        var order = new List<string>();
        engine.Scenes.Register("Boot", _ => order.Add("build Boot"));
        engine.Scenes.Register("Next", _ => order.Add("build Next"));
        // The hooks are registered in the reverse of their running order, so the moment decides
        // when they run and not the order of registration.
        engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, () => order.Add($"after load, Boot loaded: {engine.Scenes.GetScene("Boot") != null}"));
        engine.RegisterStartupHook(StartupMoment.BeforeSceneLoad, () => order.Add($"before load, frame {engine.Time.FrameCount}"));

        engine.Start("Boot");
        // Start runs the early hooks at once, in frame 0, while building Boot waits for the first
        // step.
        Assert.Equal(["before load, frame 0"], order);
        host.Step();
        engine.Scenes.Load("Next");
        host.Step();

        // The after-load entry appears once although two scenes are loaded: only the first load
        // triggers it. From then on, registering an early hook throws, as its moment has passed.
        Assert.Equal(["before load, frame 0", "build Boot", "after load, Boot loaded: True", "build Next"], order);
        Assert.Throws<InvalidOperationException>(() => engine.RegisterStartupHook(StartupMoment.BeforeSceneLoad, () => { }));
    }

    [Fact]
    public void After_load_hook_registered_once_the_first_scene_has_loaded_still_runs()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var engine = host.Engine;
        var ran = new List<string>();
        engine.Scenes.Register("Boot", _ => { });
        engine.RegisterStartupHook(StartupMoment.AfterSceneLoad,
            () => engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, () => ran.Add("registered by a hook")));
        engine.Start("Boot");
        host.Step();

        // Unlike an early hook, an after-load hook is accepted late and has run by the end of the
        // next step.
        engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, () => ran.Add("registered late"));
        host.Step();

        Assert.Equal(["registered by a hook", "registered late"], ran);
    }

    [Fact]
    public void A_load_operation_is_done_on_the_frame_that_builds_the_scene()
    {
        using var host = HostWithScenes();
        var completed = 0;
        var load = host.Engine.Scenes.LoadAsync("First");
        load.Completed += _ => completed++;

        Assert.False(load.IsDone);
        Assert.Equal(0f, load.Progress);
        host.Step();

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Same(host.Engine.Scenes.GetScene("First"), load.Scene);
        // One step has to settle every way of learning the result: IsDone, Progress, the scene,
        // the Completion task and the event, which must fire exactly once.
        Assert.True(load.Completion.IsCompleted);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_unload_operation_destroys_the_scene_on_a_later_frame()
    {
        using var host = HostWithScenes();
        host.Engine.Scenes.Load("First");
        // Both loads are queued before a single step, which carries out both: First replaces what
        // was there and Second is added to it.
        host.Engine.Scenes.LoadAsync("Second", LoadSceneMode.Additive);
        host.Step();
        var inSecond = SceneObject.Find("in second")!;

        var unload = host.Engine.Scenes.UnloadAsync("Second")!;
        // With an unload already pending, a second request gets null, just like a name that was
        // never loaded. Callers must therefore expect null.
        Assert.Null(host.Engine.Scenes.UnloadAsync("Second"));
        Assert.Null(host.Engine.Scenes.UnloadAsync("Never loaded"));
        Assert.False(unload.IsDone);
        Assert.False(inSecond.IsDestroyed);
        host.Step();

        Assert.True(unload.IsDone);
        Assert.Null(unload.Scene);
        Assert.True(inSecond.IsDestroyed);
        Assert.Equal(["First"], host.Engine.Scenes.LoadedScenes.Select(s => s.Name));
    }
}
