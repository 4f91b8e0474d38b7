/*
 * Starts the game headless and checks what a launch leaves behind: scenes, persistent services,
 * log lines, the stored record and the screen settings. Most tests boot fully and then look at the
 * singletons and the captured log. Those that pass start: false keep the engine from running
 * first, so they can prepare the store or the screen before the first use of GameManager.Instance
 * creates the manager. Content faults are made by editing the game's content folder through
 * editContent, and stored data is read back through a second store, so only flushed values count.
 */
using Engine.Diagnostics;
using Engine.Storage;
using ZQ;

namespace Kesto.Tests;

public sealed class BootTests
{
    /// <summary>
    /// The boot scene must report before the main scene, and the loader must remember it as the
    /// scene to go back to.
    /// </summary>
    [Fact]
    public void Boot_reaches_the_title_with_the_scene_loaded_lines_in_order()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        // The whole sequence is compared, so a scene loaded twice fails as well as a wrong order.
        Assert.Equal(
            new[] { "Boot : SceneLoaded", "MainGame : SceneLoaded" },
            game.Lines.Messages(LogLevel.Info).Where(m => m.EndsWith(" : SceneLoaded", StringComparison.Ordinal)));
        Assert.Empty(game.Lines.Messages(LogLevel.Error));
        // The start-up list made the loader and the sound manager persistent.
        Assert.True(SceneLoader.Instance!.SceneObject.IsPersistent);
        Assert.True(SoundManager.Instance!.SceneObject.IsPersistent);
        Assert.Equal(SceneName.MainGame, SceneLoader.Instance.CurrentSceneName);
        Assert.Equal(SceneName.Boot, SceneLoader.Instance.BackEntry.SceneName);
    }

    /// <summary>
    /// Checks the services that boot starts beside the scenes, through their state and the lines
    /// they log.
    /// </summary>
    [Fact]
    public void Boot_starts_adverts_analytics_and_the_banner()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        Assert.True(AdNetworkManager.Instance.IsInitialized);
        // The banner shows once it has loaded, a moment after boot.
        game.StepUntil(() => AdNetworkManager.Instance.IsBannerShowing, what: "the banner");
        Assert.True(EventAnalyticsManager.IsInitialized);
        Assert.True(ProgressionAnalyticsManager.IsInitialized);
        var lines = game.Lines.Messages(LogLevel.Info);
        Assert.Contains("EventAnalytics: Boot Boot=Boot", lines);
        Assert.Contains("ProgressionAnalytics: progression Start BootProgress", lines);
    }

    /// <summary>
    /// The two values are opposites: debug mode on means no social SDK, and off means it both
    /// initializes and reports the app as activated.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Social_sdk_starts_only_outside_debug_mode(bool debug, bool socialStarted)
    {
        using var game = new HeadlessGame(options: new LaunchOptions { Headless = true, Debug = debug });
        game.BootToTitle();
        Assert.Equal(debug, BasicConfig.Instance.IsDebugMode);
        Assert.Equal(socialStarted, game.Lines.Contains("Social SDK: initialized"));
        Assert.Equal(socialStarted, game.Lines.Contains("Social SDK: app activated"));
    }

    /// <summary>
    /// With the list switched off neither service appears, and that counts as a valid setting: no
    /// error is logged.
    /// </summary>
    [Fact]
    public void Start_up_list_switched_off_creates_nothing()
    {
        using var game = new HeadlessGame(editContent: root =>
            EditInitializeObjectData(root, text => text.Replace("\"IsLoad\": true", "\"IsLoad\": false", StringComparison.Ordinal)));
        // 30 frames give the start-up time to create something, so the null checks below mean more
        // than that it had not begun.
        game.Step(30);
        Assert.Null(SceneLoader.Instance);
        Assert.Null(SoundManager.Instance);
        Assert.Empty(game.Lines.Messages(LogLevel.Error));
    }

    [Fact]
    public void Missing_start_up_list_logs_the_loader_line_and_creates_nothing()
    {
        // Deletes the file from this game's content folder before the game starts.
        using var game = new HeadlessGame(editContent: root => File.Delete(InitializeObjectDataFile(root)));
        game.Step(30);
        Assert.Null(SceneLoader.Instance);
        Assert.Contains(
            "AddressablesLoadに失敗しました。 path = ScriptableObject/Common/Initialize Object Data",
            game.Lines.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The list still names the loader correctly; one unknown name beside it is enough to stop
    /// both.
    /// </summary>
    [Fact]
    public void Start_up_list_naming_an_unknown_template_creates_nothing()
    {
        using var game = new HeadlessGame(editContent: root =>
            EditInitializeObjectData(root, text => text.Replace("\"SoundManager\"", "\"NoSuchThing\"", StringComparison.Ordinal)));
        game.Step(30);
        // Half a list is worse than none: the loader would run without the services the list promised.
        Assert.Null(SceneLoader.Instance);
        // The error has to repeat the unknown name, so that whoever edits the list can find it.
        Assert.Contains(game.Lines.Messages(LogLevel.Error), m => m.Contains("NoSuchThing", StringComparison.Ordinal));
    }

    [Fact]
    public void First_launch_stores_level_1_and_best_score_0_before_the_boot_scene_runs()
    {
        using var game = new HeadlessGame();
        // Stops at the first frame where the loader exists, which is earlier than BootToTitle
        // would stop.
        game.StepUntil(() => SceneLoader.Instance != null, what: "the scene loader");
        // The loader's creation made the game manager; the record is on disk before any scene controller started.
        Assert.DoesNotContain("Boot : SceneLoaded", game.Lines.Messages());
        // Null here would mean the record was still only in memory.
        var stored = ReadFromDisk(game, UserSaveData.SaveDataKey);
        // The decoded text is compared in full, so adding, renaming or reordering a field of the
        // record breaks this test and the two below that expect the same default.
        Assert.Equal("""{"level":1,"bestScore":0,"unsentBestScore":0,"unsentBestLevel":0,"pancakeLook":"","backdrop":"","unlocked":[],"bestPerfectRun":0}""", SaveRecordDecoder.DecodeJson(stored!, game.ContentRoot));
        Assert.True(GameManager.Instance.UserSaveData.IsFirstPlay);
    }

    /// <summary>
    /// Compares the stored text before and after the restart without decoding it. The second launch
    /// must also no longer count as the first play.
    /// </summary>
    [Fact]
    public void Restart_keeps_the_stored_record_and_does_not_write_it_again()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        var first = ReadFromDisk(game, UserSaveData.SaveDataKey);
        game.Restart();
        game.BootToTitle();
        Assert.Equal(first, ReadFromDisk(game, UserSaveData.SaveDataKey));
        Assert.False(GameManager.Instance.UserSaveData.IsFirstPlay);
        Assert.Equal(1, MainGameModel.Instance.Level);
    }

    [Fact]
    public void Unreadable_record_is_replaced_by_a_default_one()
    {
        // The bad value has to be in the store before GameManager.Instance is first used, because
        // that is when the record is read.
        using var game = new HeadlessGame(start: false);
        game.Engine.Store.SetString(UserSaveData.SaveDataKey, "not base64!");
        game.Engine.Store.Flush();
        var save = GameManager.Instance.UserSaveData;
        Assert.Equal((1, 0), (save.Level, save.BestScore));
        // The default is also written back to disk, so the unreadable text is gone by the next
        // launch.
        Assert.Equal("""{"level":1,"bestScore":0,"unsentBestScore":0,"unsentBestLevel":0,"pancakeLook":"","backdrop":"","unlocked":[],"bestPerfectRun":0}""",
            SaveRecordDecoder.DecodeJson(ReadFromDisk(game, UserSaveData.SaveDataKey)!, game.ContentRoot));
    }

    [Fact]
    public void DeleteUserSaveData_leaves_a_default_record()
    {
        using var game = new HeadlessGame(start: false);
        var manager = GameManager.Instance;
        // Level 7 and best score 55 differ from the defaults, so finding 1 and 0 afterwards proves
        // the reset.
        manager.UserSaveData.SetLevel(7);
        manager.UserSaveData.SetBestScore(55);
        manager.UserSaveData.Save();
        manager.DeleteUserSaveData();
        Assert.Equal((1, 0), (manager.UserSaveData.Level, manager.UserSaveData.BestScore));
        Assert.Equal("""{"level":1,"bestScore":0,"unsentBestScore":0,"unsentBestLevel":0,"pancakeLook":"","backdrop":"","unlocked":[],"bestPerfectRun":0}""",
            SaveRecordDecoder.DecodeJson(ReadFromDisk(game, UserSaveData.SaveDataKey)!, game.ContentRoot));
    }

    [Fact]
    public void Game_manager_sets_60_frames_a_second_and_leaves_a_small_screen_alone()
    {
        using var game = new HeadlessGame(start: false);
        // Set to 0 first, so the 60 below can only come from the manager's creation.
        game.Engine.Time.TargetFrameRate = 0;
        // Reading Instance is what creates the manager; the value itself is not needed.
        _ = GameManager.Instance;
        var screen = game.Engine.Screen;
        Assert.Equal(60, game.Engine.Time.TargetFrameRate);
        Assert.Equal((screen.Width, screen.Height), (screen.RenderWidth, screen.RenderHeight));
    }

    /// <summary>
    /// The longer side is cut to 1920 and the other follows in proportion: 3840 × 2160 is halved,
    /// 1600 × 2400 is scaled by 0.8 to 1280 × 1920, and 2560 × 1080 by 0.75 to 1920 × 810.
    /// </summary>
    [Theory]
    // A big window going full screen (F11) or being dragged larger, then smaller again.
    [InlineData(false, 3840, 2160, 1920, 1080)]
    [InlineData(true, 3840, 2160, 1920, 1080)]
    [InlineData(false, 1600, 2400, 1280, 1920)]
    [InlineData(true, 2560, 1080, 1920, 810)]
    public void The_resolution_cap_holds_after_every_resize_and_keeps_the_window_mode(
        bool fullScreen, int width, int height, int cappedWidth, int cappedHeight)
    {
        using var game = new HeadlessGame(start: false);
        var screen = game.Engine.Screen;
        _ = GameManager.Instance;
        screen.FullScreen = fullScreen;

        game.Host.ResizeScreen(width, height);
        Assert.Equal((cappedWidth, cappedHeight), (screen.RenderWidth, screen.RenderHeight));
        Assert.Equal(fullScreen, screen.FullScreen);

        // A second resize shows that the cap is applied again and not just once. Only the longer
        // side is checked, as the shorter one need not come out as a whole number here.
        game.Host.ResizeScreen(width + 400, height + 400);
        Assert.True(Math.Max(screen.RenderWidth, screen.RenderHeight) == GameModel.MaxResolutionSize,
            $"capped to {screen.RenderWidth} × {screen.RenderHeight}");

        // Below the cap the picture must return to the window's own size instead of staying at the
        // capped one.
        game.Host.ResizeScreen(900, 700);
        Assert.Equal((900, 700), (screen.RenderWidth, screen.RenderHeight));
        Assert.Equal(fullScreen, screen.FullScreen);
    }

    /// <summary>
    /// Gives null when the key was not flushed to the file.
    /// </summary>
    private static string? ReadFromDisk(HeadlessGame game, string key)
    {
        // A second store on the file sees only what was flushed: what survives if the app stopped now.
        using var store = new DeviceStore(game.Engine.Store.DatabasePath);
        return store.GetString(key);
    }

    /// <summary>
    /// The same asset that the missing-file test sees logged by its path without the Addressables
    /// folder and the extension.
    /// </summary>
    private static string InitializeObjectDataFile(string root) =>
        Path.Combine(root, "Addressables", "ScriptableObject", "Common", "Initialize Object Data.json");

    /// <summary>
    /// Rewrites the start-up list as text. The check that the text changed guards the tests: if the
    /// file's spacing or names changed, Replace would find nothing and the game would run on
    /// unedited content.
    /// </summary>
    private static void EditInitializeObjectData(string root, Func<string, string> edit)
    {
        var path = InitializeObjectDataFile(root);
        var before = File.ReadAllText(path);
        var after = edit(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }
}
