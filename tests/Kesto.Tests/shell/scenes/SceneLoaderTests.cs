/*
 * Exercises scene changes through SceneLoader, with a ProbeScene registered under every SceneName
 * so that the frames of building, initialization and load end can be compared. The constructor
 * makes a game that has not started; each test calls StartOn first, which starts the engine and
 * steps until a probe is initialized. Tests then request changes through Loader and step frames
 * until the target probe has recorded what they need. The hooks on ProbeScene are static and
 * outlive a test, so they are reset both before and after each one.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;

namespace Kesto.Tests;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly HeadlessGame game;

    public SceneLoaderTests()
    {
        ProbeScene.ResetHooks();
        game = new HeadlessGame(start: false);
        // Each scene builds one object that carries the scene's own name, which Probe and the name
        // checks rely on to tell the scenes apart.
        foreach (var name in Enum.GetNames<SceneName>())
            game.Engine.Scenes.Register(name, _ => new SceneObject(name).AddComponent<ProbeScene>());
    }

    private SceneLoader Loader => SceneLoader.Instance ?? throw new InvalidOperationException("no loader");

    public void Dispose()
    {
        game.Dispose();
        ProbeScene.ResetHooks();
    }

    /// <summary>Starts the app on probe scenes and waits until the loader has started the reloaded first scene.</summary>
    private ProbeScene StartOn(string firstScene)
    {
        game.Engine.Start(firstScene);
        // The probe is looked up anew on every check, because the first scene is built again by
        // the loader and a reference taken before the wait could point to the replaced instance.
        game.StepUntil(() => SceneObject.FindFirst<ProbeScene>() is { InitializedFrames.Count: > 0 }, what: "the first scene's start");
        return SceneObject.FindFirst<ProbeScene>()!;
    }

    /// <summary>
    /// Single makes this fail both when the scene has no live probe and when it has two, so it also
    /// guards against a scene left behind by a change.
    /// </summary>
    private ProbeScene Probe(SceneName name) =>
        SceneObject.FindAll<ProbeScene>().Single(p => p.Name == name.ToString());

    [Fact]
    public void First_scene_is_loaded_again_through_the_loader()
    {
        var boot = StartOn("Boot");
        Assert.Equal("Boot", boot.Name);
        // A scene built in frame n is initialized in frame n + 1, and Single shows that it was
        // started just once.
        Assert.Equal(boot.BuiltFrame + 1, boot.InitializedFrames.Single());
        // ReadyAtOnce is true here, so the ready report comes from inside Initialize and the load
        // end falls in the same frame.
        Assert.Equal(boot.InitializedFrames, boot.LoadEndedFrames);
        Assert.Equal(new[] { "Boot : SceneLoaded" }, game.Lines.Messages(LogLevel.Info).Where(m => m.Contains("SceneLoaded")));
    }

    [Fact]
    public void Unknown_first_scene_is_taken_as_boot()
    {
        // Splash can be loaded but builds nothing, so the probe found afterwards can only come
        // from the loader turning to Boot.
        game.Engine.Scenes.Register("Splash", _ => { });
        var first = StartOn("Splash");
        Assert.Equal("Boot", first.Name);
        Assert.Equal(SceneName.Boot, Loader.CurrentSceneName);
    }

    [Fact]
    public void Change_stops_sound_keeps_history_and_starts_the_scene_a_frame_after_it_loaded()
    {
        StartOn("Boot");
        var sound = SoundManager.Instance!;
        sound.PlayBGM("Main");
        sound.PlaySE(SEName.Result);
        // Both sounds must really be playing before the change; otherwise the checks for silence
        // would pass without proving anything.
        game.StepUntil(() => sound.PlayingBGM != null && sound.PlayingSE.Count > 0, what: "the sound");
        Loader.ChangeScene(SceneName.MainGame);
        // No frame is stepped between the request and these checks, so stopping the sound and
        // updating the history must happen inside ChangeScene itself, not when the load finishes.
        Assert.Null(sound.PlayingBGM);
        Assert.Empty(sound.PlayingSE);
        Assert.Equal(SceneName.Boot, Loader.BackEntry.SceneName);
        Assert.Equal(SceneName.MainGame, Loader.CurrentSceneName);
        game.StepUntil(() => SceneObject.FindFirst<ProbeScene>() is { Name: "MainGame", LoadEndedFrames.Count: > 0 });
        var main = Probe(SceneName.MainGame);
        Assert.Equal(main.BuiltFrame + 1, main.InitializedFrames.Single());
        Assert.Equal(main.InitializedFrames, main.LoadEndedFrames);
        Assert.Equal("MainGame : SceneLoaded", game.Lines.Messages(LogLevel.Info).Last(m => m.Contains("SceneLoaded")));
    }

    [Fact]
    public void Load_end_waits_until_the_scene_reports_ready()
    {
        StartOn("Boot");
        // Switched only after StartOn, so that Boot completes its own start and only MainGame is
        // held back.
        ProbeScene.ReadyAtOnce = false;
        Loader.ChangeScene(SceneName.MainGame);
        game.StepUntil(() => SceneObject.FindFirst<ProbeScene>() is { Name: "MainGame", InitializedFrames.Count: > 0 });
        // Ten idle frames show that time alone does not bring on the load end.
        game.Step(10);
        var main = Probe(SceneName.MainGame);
        Assert.Empty(main.LoadEndedFrames);
        main.Ready();
        // Ready is called between two steps, so the load end must run inside that call to be
        // recorded under the current frame number.
        Assert.Equal(new[] { game.Engine.Time.FrameCount }, main.LoadEndedFrames);
    }

    [Fact]
    public void Loading_view_covers_the_change_and_hides_loading_time_after_ready_right_before_load_end()
    {
        StartOn("Boot");
        var loader = Loader;
        var view = loader.loadingView!;
        loader.shouldLoading = true;
        loader.loadingSceneList = [SceneName.MainGame];
        loader.loadingTime = 0.5f;
        bool? showingAtLoadEnd = null;
        // The state is captured inside the load-end step, since a look after the wait could not
        // tell which came first. The variable starts as null, which Assert.False rejects, so a
        // hook that never ran fails the test too.
        ProbeScene.OnLoadEnd = _ => showingAtLoadEnd = view.IsShowing;
        loader.ChangeScene(SceneName.MainGame);
        // Shown before the load has started.
        Assert.True(view.IsShowing);
        Assert.True(game.Engine.Scenes.IsLoading);
        game.StepUntil(() => SceneObject.FindFirst<ProbeScene>() is { Name: "MainGame", LoadEndedFrames.Count: > 0 });
        var main = Probe(SceneName.MainGame);
        // 0.5 s of game time at 1/60 s a frame.
        Assert.Equal(30, main.LoadEndedFrames.Single() - main.InitializedFrames.Single());
        Assert.False(showingAtLoadEnd);
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void Loading_view_stays_away_for_a_scene_not_in_the_list()
    {
        StartOn("Boot");
        var loader = Loader;
        loader.shouldLoading = true;
        // The view is switched on but only Boot is listed, so a change to MainGame must go without
        // it and without the added loading time.
        loader.loadingSceneList = [SceneName.Boot];
        loader.ChangeScene(SceneName.MainGame);
        Assert.False(loader.loadingView!.IsShowing);
        game.StepUntil(() => SceneObject.FindFirst<ProbeScene>() is { Name: "MainGame", LoadEndedFrames.Count: > 0 });
        var main = Probe(SceneName.MainGame);
        Assert.Equal(main.InitializedFrames, main.LoadEndedFrames);
    }

    [Fact]
    public void Loading_view_is_never_used_while_switched_off()
    {
        StartOn("Boot");
        var loader = Loader;
        // The opposite case: the target is listed, but shouldLoading keeps its starting value, and
        // the list alone must not bring up the view.
        loader.loadingSceneList = [SceneName.MainGame];
        loader.ChangeScene(SceneName.MainGame);
        Assert.False(loader.IsLoadingViewRequired);
        Assert.False(loader.loadingView!.IsShowing);
    }

    [Fact]
    public void Back_scene_twice_returns_to_where_it_started()
    {
        StartOn("Boot");
        Loader.ChangeScene(SceneName.MainGame);
        // BackScene swaps the current and the back entry instead of emptying a stack: Boot to
        // MainGame gives (MainGame, Boot), the first call gives (Boot, MainGame) and the second
        // gives (MainGame, Boot) again.
        Loader.BackScene();
        Assert.Equal((SceneName.Boot, SceneName.MainGame), (Loader.CurrentSceneName, Loader.BackEntry.SceneName));
        Loader.BackScene();
        Assert.Equal((SceneName.MainGame, SceneName.Boot), (Loader.CurrentSceneName, Loader.BackEntry.SceneName));
        // The three changes were requested without a frame between them; only now do the loads
        // run, and the last request decides the active scene.
        game.Step(3);
        Assert.Equal("MainGame", game.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void History_carries_the_data_and_callback_the_left_scene_was_opened_with()
    {
        StartOn("Boot");
        var data = new GameSceneData { clearStageCount = 3 };
        Action callback = () => { };
        Loader.ChangeScene(SceneName.MainGame, data, callback);
        game.StepUntil(() => SceneObject.FindFirst<ProbeScene>() is { Name: "MainGame", InitializedFrames.Count: > 0 });
        Assert.Same(data, Probe(SceneName.MainGame).SceneData);
        Loader.ChangeScene(SceneName.Boot);
        // Leaving MainGame moves the arguments it was opened with into BackEntry, as the same
        // instances, so that going back can open it in the same way.
        Assert.Same(data, Loader.BackEntry.SceneData);
        Assert.Same(callback, Loader.BackEntry.CallBackOnLoaded);
    }

    [Fact]
    public void Additive_scene_loaded_by_a_scene_gets_no_second_start()
    {
        StartOn("Boot");
        // The hook is shared by all probes, so the name check limits the extra load to MainGame's
        // own initialization.
        ProbeScene.OnInitialize = p =>
        {
            if (p.Name == "MainGame")
                game.Engine.Scenes.Load("MainGameUi", LoadSceneMode.Additive);
        };
        Loader.ChangeScene(SceneName.MainGame);
        game.StepUntil(() => game.Engine.Scenes.GetScene("MainGameUi") != null);
        // The extra frames give an unwanted second start the time to show up before its absence is
        // checked.
        game.Step(5);
        Assert.Empty(Probe(SceneName.MainGameUi).InitializedFrames);
        Assert.Single(Probe(SceneName.MainGame).InitializedFrames);
        Assert.DoesNotContain("MainGameUi : SceneLoaded", game.Lines.Messages());
    }

    [Fact]
    public void Scene_without_a_controller_gets_no_start_and_keeps_the_overlay()
    {
        StartOn("Boot");
        // Replaces the probe registration with an object that has no controller, so nothing can
        // report ready and nothing triggers hiding the view.
        game.Engine.Scenes.Register("MainGame", _ => new SceneObject("Empty"));
        var loader = Loader;
        loader.shouldLoading = true;
        loader.loadingSceneList = [SceneName.MainGame];
        loader.ChangeScene(SceneName.MainGame);
        game.Step(120);
        Assert.Contains("MainGame : SceneLoaded", game.Lines.Messages());
        Assert.True(loader.loadingView!.IsShowing);
    }

    [Fact]
    public void Change_requested_while_another_loads_starts_only_the_last_scene()
    {
        StartOn("Boot");
        Loader.ChangeScene(SceneName.MainGame);
        Loader.ChangeScene(SceneName.Boot);
        // History follows the requests, not the finished loads: MainGame becomes the back entry
        // although it never gets started.
        Assert.Equal(SceneName.MainGame, Loader.BackEntry.SceneName);
        game.Step(5);
        // Both loads ran in one frame; starting the first would have left the last requested scene unstarted.
        var boot = SceneObject.FindFirst<ProbeScene>()!;
        Assert.Equal("Boot", boot.Name);
        Assert.Single(boot.InitializedFrames);
        Assert.Single(boot.LoadEndedFrames);
        Assert.DoesNotContain(SceneObject.FindAll<ProbeScene>(), p => p.Name == "MainGame");
    }
}
