/*
 * Runs the game in debug and release builds and checks the developer console: whether it starts,
 * which options it lists, and what each option does to the running game. Tests open the panel,
 * click a row's button by its display name or set an option directly, and then read the model,
 * save data, scene or log. DebugGame makes the debug build, while View and ActionButton reach into
 * the console's scene object. Rows are read after the panel has been opened.
 */
using Engine.Core;
using Engine.UI;
using Engine.UI.Widgets;
using Sdk.Ads;
using Sdk.DebugConsole;
using ZQ;

namespace Kesto.Tests;

public sealed class DebugOptionsTests
{
    /// <summary>
    /// editContent is handed on to the game, and lets a test rewrite content files under the root
    /// path it receives.
    /// </summary>
    private static HeadlessGame DebugGame(Action<string>? editContent = null) =>
        new(options: new LaunchOptions { Headless = true, Debug = true }, editContent: editContent);

    /// <summary>
    /// Looked up on each read rather than kept, so a test fails with a clear message when no
    /// console is running.
    /// </summary>
    private static DevConsoleView View =>
        SceneObject.Find(DevConsole.RootObjectName)?.GetComponent<DevConsoleView>()
        ?? throw new InvalidOperationException("The debug console is not running.");

    /// <summary>
    /// Single throws when no row or more than one has the name, so display names must be unique for
    /// the rows used here.
    /// </summary>
    private static Button ActionButton(string displayName) =>
        View.Rows.Single(r => r.Option.DisplayName == displayName).Button!;

    [Fact]
    public void A_release_build_starts_no_console_and_registers_no_option()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();

        Assert.Null(SceneObject.Find(DevConsole.RootObjectName));
        Assert.False(DevConsole.IsInitialized);
        Assert.Empty(DevConsole.OptionContainers);
        Assert.DoesNotContain(game.Lines.Messages(), m => m.Contains(nameof(DebugConsoleSupporter), StringComparison.Ordinal));
    }

    [Fact]
    public void The_console_reads_the_frame_rate_and_frame_time_over_half_a_second()
    {
        using var game = DebugGame();
        game.BootToTitle();
        var stats = FrameStatsOptions.Current;
        _ = stats.Fps;
        // The headless host runs frames of 1/60 s; the readout follows each half second.
        for (var i = 0; i < 40; i++)
        {
            game.Step();
            _ = stats.Fps;
        }
        // Forty frames of 1/60 s make about 0.67 s, so one whole half second has been measured;
        // 1000 / 60 gives the 16.67 ms.
        Assert.Equal(60.0, stats.Fps, 0);
        Assert.Equal(16.67, stats.FrameMs, 1);
        game.Host.TimeStep = 1f / 20f;
        // The half second that straddles the change mixes both; the next is all slow frames.
        for (var i = 0; i < 24; i++)
        {
            game.Step();
            _ = stats.FrameMs;
        }
        // At 50 ms a frame a half second takes 10 frames, so 24 are enough to finish the mixed one
        // and a wholly slow one after it.
        Assert.Equal(20.0, stats.Fps, 0);
        Assert.Equal(50.0, stats.FrameMs, 0);
    }

    [Fact]
    public void A_debug_build_starts_the_console_with_the_game_options_in_declaration_order()
    {
        using var game = DebugGame();
        game.BootToTitle();

        // The order of the containers is also the order of the rows: six general options, three
        // examples, then the two readouts.
        Assert.Equal([DebugOptions.Current, ExampleOptions.Current, FrameStatsOptions.Current], DevConsole.OptionContainers);
        Assert.Contains("Begin DebugConsoleSupporter", game.Lines.Messages());
        Assert.Contains("End DebugConsoleSupporter", game.Lines.Messages());
        var trigger = RectTransform.Of(SceneObject.Find(DevConsole.TriggerContainerName)!);
        Assert.Equal(DebugConsoleSupporter.TriggerSize, trigger.SizeDelta);
        Assert.Equal(DebugConsoleSupporter.SafeAreaObjectName, trigger.Transform.Parent!.SceneObject.Name);

        View.Trigger!.Click();
        game.Step();

        Assert.True(DevConsole.IsPanelVisible);
        Assert.Equal(
            [
                ("TimeScale", OptionKind.Number), ("セーブデータ削除", OptionKind.Action), ("デバッグメニュー", OptionKind.Action),
                ("タイトルに戻る", OptionKind.Action), ("積み数＋１０", OptionKind.Action), ("広告＆デバッグ非表示", OptionKind.Action),
                ("Demo", OptionKind.Action), ("DemoPassword", OptionKind.Action), ("Network", OptionKind.Action),
                ("FPS", OptionKind.Number), ("Frame ms", OptionKind.Number),
            ],
            View.Rows.Select(r => (r.Option.DisplayName, r.Option.Kind)));
        Assert.Equal([.. Enumerable.Repeat(DebugOptions.GeneralCategory, 6), ExampleOptions.ExampleCategory, ExampleOptions.ExampleCategory, ExampleOptions.ExampleCategory,
                FrameStatsOptions.Category, FrameStatsOptions.Category],
            View.Rows.Select(r => r.Option.Category));
        // Skipping nine leaves the two frame readouts, the read-only rows. An option added to an
        // earlier container shifts this index.
        Assert.All(View.Rows.Skip(9), r => Assert.False(r.Option.CanWrite));
        // A readout shows its value and nothing to change it with; a setting keeps its buttons and field.
        Assert.All(View.Rows.Skip(9), r =>
        {
            Assert.Equal((null, null, null), (r.Minus, r.Plus, r.Field));
            Assert.Matches(@"^\d+(\.\d+)?$", r.ValueText!.Content);
        });
        Assert.All(new[] { View.Rows[0].Minus, View.Rows[0].Plus }, b => Assert.True(b!.Interactable));
        var timeScale = View.Rows[0].Option;
        Assert.Equal((0.0, 4.0, 0.5), (timeScale.Min, timeScale.Max, timeScale.Step));
        // The panel's canvas appeared on opening; the supporter fitted it as well.
        var scalers = SceneObject.Find(DevConsole.RootObjectName)!.GetComponentsInChildren<CanvasScaler>();
        Assert.Equal(2, scalers.Count);
        Assert.All(scalers, s => Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, DebugConsoleSupporter.Resolution), (s.ScaleMode, s.ReferenceResolution)));
    }

    [Fact]
    public void Stack_count_plus_ten_crosses_a_level_with_its_events_and_leaves_the_panel_open()
    {
        using var game = DebugGame();
        game.BootToTitle();
        MainGameModel.Instance.StartGame();
        // Five and the option's ten make 15, which passes the level step at ten once: level 1
        // becomes 2 with a single event.
        for (var i = 0; i < 5; i++)
            MainGameModel.Instance.AddCount();
        var levelUps = 0;
        using var _ = MainGameModel.Instance.OnLevelupAsObservable().Subscribe(_ => levelUps++);
        DevConsole.ShowPanel();

        ActionButton("積み数＋１０").Click();

        Assert.Equal((15, 2, 1), (MainGameModel.Instance.Play!.Count, MainGameModel.Instance.Level, levelUps));
        Assert.Equal(2, GameManager.Instance.UserSaveData.Level);
        // The analytics lines name the level just completed, 1, while the model and the save
        // already hold 2.
        Assert.Contains("EventAnalytics: GameScene ClearLevel=001", game.Lines.Messages());
        Assert.Contains("ProgressionAnalytics: progression Complete 001", game.Lines.Messages());
        Assert.True(DevConsole.IsPanelVisible);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_panel_goes_on()
    {
        using var game = DebugGame();
        game.BootToTitle();
        // No game has started yet, so there is no count to add to.
        MainGameModel.ResetInstance();
        DevConsole.ShowPanel();

        // The click itself must not throw: the action's exception has to end up as a log line,
        // with the panel still open.
        ActionButton("積み数＋１０").Click();
        game.Step();

        Assert.Contains(game.Lines.Messages(), m => m.Contains("No game has been started", StringComparison.Ordinal));
        Assert.True(DevConsole.IsPanelVisible);
    }

    [Theory]
    [InlineData("セーブデータ削除")]
    [InlineData("タイトルに戻る")]
    public void Delete_save_data_and_back_to_title_restart_from_the_boot_scene_and_close_the_panel(string option)
    {
        using var game = DebugGame();
        game.BootToTitle();
        var save = GameManager.Instance.UserSaveData;
        // Level 7 tells the two options apart: deleting the save brings the level back to 1, going
        // back to the title keeps 7.
        save.SetLevel(7);
        save.Save();
        DevConsole.ShowPanel();

        ActionButton(option).Click();

        // No frame is stepped after the click, so the scene change and the closing of the panel
        // must happen within the click itself.
        Assert.Equal(SceneName.Boot, SceneLoader.Instance!.CurrentSceneName);
        Assert.False(DevConsole.IsPanelVisible);
        Assert.Equal(option == "セーブデータ削除" ? 1 : 7, GameManager.Instance.UserSaveData.Level);
        game.StepUntil(() => game.GameScene?.State == GameState.Title, what: "the title again");
    }

    [Fact]
    public void The_debug_menu_option_opens_the_menu_and_closes_the_panel()
    {
        using var game = DebugGame();
        game.BootToTitle();
        DevConsole.ShowPanel();

        ActionButton("デバッグメニュー").Click();

        Assert.IsType<DebugMenu>(DebugMenuBase.Instance);
        Assert.True(DebugMenuBase.Instance!.IsShown);
        Assert.False(DevConsole.IsPanelVisible);
    }

    [Fact]
    public void Hide_adverts_hides_the_banner_for_good_and_closes_the_panel()
    {
        using var game = DebugGame();
        game.BootToTitle();
        // The banner has to be visible first, or the check that it is hidden would pass without
        // the option doing anything.
        game.StepUntil(() => AdMediation.IsBannerVisible, what: "the banner");
        DevConsole.ShowPanel();

        ActionButton("広告＆デバッグ非表示").Click();

        Assert.True(MainGameModel.IsHideBanner);
        Assert.False(AdMediation.IsBannerVisible);
        Assert.False(DevConsole.IsPanelVisible);

        // A reboot loads the banner again; the option still holds for the run.
        SceneLoader.Instance!.ChangeScene(SceneName.Boot);
        // The first boot has logged this message once already, so the second one marks the game
        // scene after the reboot.
        game.StepUntil(() => game.Lines.Messages(Engine.Diagnostics.LogLevel.Info).Count(m => m == "MainGame : SceneLoaded") == 2,
            what: "the game scene after the reboot");
        // Leaves time for a reloaded banner to appear if the option no longer held.
        game.Host.StepSeconds(5f);
        Assert.False(AdMediation.IsBannerVisible);
    }

    /// <summary>
    /// Two seconds at 60 frames a second are 120 frames at scale 1 and 30 at scale 4, each with ten
    /// frames of slack. At scale 0 the delay never ends, which int.MaxValue stands for.
    /// </summary>
    [Theory]
    // The loading view waits 2 s of game time after the game scene has started.
    [InlineData(1f, 120, 130)]
    [InlineData(4f, 30, 40)]
    [InlineData(0f, int.MaxValue, int.MaxValue)]
    public void The_time_scale_speeds_up_or_stops_game_time_delays(float scale, int fromFrames, int toFrames)
    {
        using var game = DebugGame(root => File.WriteAllText(Path.Combine(root, "Resources", "SceneLoader.json"),
            """{"shouldLoading":true,"loadingTime":2.0,"loadingSceneList":[1]}"""));
        var changes = new List<string>();
        // The options are reached through a static, so the handler is removed in the finally
        // block; left in place it could record changes made by later tests.
        DebugOptions.Current.PropertyChanged += Record;
        try
        {
            var view = SceneObject.FindFirst<SceneLoader>()?.loadingView;
            // The loader may not exist yet on the first look, so the condition retries until it
            // finds a view and then keeps that one.
            game.StepUntil(() => (view ??= SceneLoader.Instance?.loadingView)?.IsShowing == true, what: "the loading view");
            DebugOptions.Current.TimeScale = scale;
            var shownAt = game.Engine.Time.FrameCount;

            // Running out of frames is a valid outcome here: at scale 0 the view is still showing
            // after 300, and the next line turns that into int.MaxValue.
            game.Host.StepUntil(() => !view!.IsShowing, 300);

            var frames = view!.IsShowing ? int.MaxValue : game.Engine.Time.FrameCount - shownAt;
            Assert.InRange(frames, fromFrames, toFrames);
            // One notification is expected in each case, even for scale 1, which the game already
            // runs at.
            Assert.Equal(["TimeScale"], changes);
            Assert.Equal(scale, game.Engine.Time.TimeScale);
        }
        finally
        {
            DebugOptions.Current.PropertyChanged -= Record;
        }

        void Record(object sender, string name) => changes.Add(name);
    }

    [Fact]
    public void The_console_number_field_steps_the_time_scale_within_its_range()
    {
        using var game = DebugGame();
        game.BootToTitle();
        DevConsole.ShowPanel();
        var row = View.Rows.Single(r => r.Option.Name == nameof(DebugOptions.TimeScale));

        row.Plus!.Click();
        Assert.Equal((1.5f, "1.5"), (game.Engine.Time.TimeScale, row.Field!.Text));
        // Ten more steps of 0.5 would reach 6.5, so the value must stop at the maximum of 4.
        for (var i = 0; i < 10; i++)
            row.Plus.Click();
        Assert.Equal(4f, game.Engine.Time.TimeScale);

        row.Field.ActivateInputField();
        row.Field.Text = "-3";
        // Leaving the field commits its text: -3 is raised to the minimum of 0, and the field is
        // rewritten to show the value in force.
        row.Field.DeactivateInputField();
        Assert.Equal((0f, "0"), (game.Engine.Time.TimeScale, row.Field.Text));
    }
}
