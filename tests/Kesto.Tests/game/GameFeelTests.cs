/*
 * Drives headless games and checks the feedback laid over the rules: music, the slow motion of a
 * loss, the meters, the flag, the pop and the side panel. Play is reached through
 * ScreenDriver.StartMain, and landings are fed in two ways: ScreenDriver.Land raises the pancake
 * count, while juice.Landed judges how well centred a given pancake is. Results are read from the
 * UI objects and the sound manager, mostly after a few stepped frames. The play model, sound
 * manager and look catalog are reached through static instances, so a test that needs them makes
 * and disposes its own game.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Kesto.Tests;

/// <summary>What a game feels like around the rules: music, the height meter, milestones, the best flag, perfect landings.</summary>
public sealed class GameFeelTests
{
    [Fact]
    public void The_title_plays_its_own_calm_music_a_game_plays_its_music_and_the_lost_game_stops_it()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        game.Step(3);
        // One source serves both the title and the game, so the checks below follow this same
        // object as its clip changes and is finally cleared.
        var music = SoundManager.Instance!.GetAudioSource(SoundType.BGM)!;
        Assert.Equal((MainGameScene.TitleMusicName, true, true), (music.Clip?.Name, music.IsPlaying, music.Loop));

        var scene = ScreenDriver.StartMain(game);
        game.Step(3);
        Assert.Equal((MainGameScene.MusicName, true), (music.Clip?.Name, music.IsPlaying));
        ScreenDriver.EndGame(game);
        game.StepUntil(() => scene.State == GameState.Result, 10, "the result");
        Assert.Null(music.Clip);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("space")]
    [InlineData("enter")]
    public void A_tap_or_a_key_during_the_slow_motion_of_a_lost_game_skips_to_the_result(string press)
    {
        // The loss beat is switched on here because the slow motion is what the press has to cut
        // short.
        using var game = new HeadlessGame(lossBeat: true);
        var scene = ScreenDriver.StartMain(game);
        ScreenDriver.Land(game, scene, 2);
        ScreenDriver.EndGame(game);
        // Six frames into the loss the scene is still in play, which shows that the beat is
        // running and that the later result comes from the press.
        game.Step(6);
        Assert.Equal(GameState.Main, scene.State);
        var input = game.Engine.Input.Script;
        switch (press)
        {
            case "tap":
                input.Tap(0, new Vector2(200f, 300f));
                break;
            case "space":
                input.PressKey(Engine.Input.Key.Space);
                break;
            default:
                input.PressKey(Engine.Input.Key.Enter);
                break;
        }
        game.Step(2);
        Assert.Equal(GameState.Result, scene.State);
        // Skipping must also put the time scale back, or the result screen would go on in slow
        // motion.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_finger_still_held_from_play_does_not_skip_the_slow_motion()
    {
        using var game = new HeadlessGame(lossBeat: true);
        var scene = ScreenDriver.StartMain(game);
        var input = game.Engine.Input.Script;
        // The finger goes down before the loss, so no new press begins during the beat. Only a
        // fresh press may skip it.
        input.Press(0, new Vector2(200f, 300f));
        game.Step(2);
        ScreenDriver.EndGame(game);
        game.Step(30);
        Assert.Equal(GameState.Main, scene.State);
        input.Release(0);
        // The release must not block the ending either: the result still has to come by itself
        // within 90 frames.
        game.StepUntil(() => scene.State == GameState.Result, 90, "the result after the whole beat");
    }

    private static PlayHudUI Hud(HeadlessGame game) => game.Ui.GetComponentInChildren<PlayHudUI>(true)!;

    /// <summary>
    /// The unit changes at exactly 100 centimetres. Metres keep one decimal, so 1234 reads 12.3,
    /// and large values get no thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0, "0 cm")]
    [InlineData(7, "7 cm")]
    [InlineData(99, "99 cm")]
    [InlineData(100, "1.0 m")]
    [InlineData(1234, "12.3 m")]
    [InlineData(250000, "2500.0 m")]
    public void The_height_reads_in_centimetres_under_a_metre_and_in_metres_above(int centimetres, string shown) =>
        Assert.Equal(shown, PlayHudUI.HeightText(centimetres));

    [Fact]
    public void The_height_meter_follows_the_tallest_tower_of_the_game_in_centimetres_of_pancake()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var model = MainGameModel.Instance.Play!;
        var label = Hud(game).height!;
        // One world unit reads as ten centimetres: 0.7 gives 7 cm and 12.34 gives 1.2 m. The 3
        // after it is lower, so the label must keep 1.2 m, and 150 then lifts it to 15.0 m.
        foreach (var (height, shown) in new[] { (0.7f, "7 cm"), (12.34f, "1.2 m"), (3f, "1.2 m"), (150f, "15.0 m") })
        {
            // OnLanded takes a height in world space, so the dish's own height is added to the
            // tower's.
            scene.OnLanded(model, scene.dish!.Transform.Position.Y + height);
            game.Step(2);
            Assert.Equal(shown, label.Content);
        }
    }

    [Fact]
    public void Every_fiftieth_pancake_shows_its_banner_over_the_counter_with_its_chord_and_the_others_show_none()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var hud = Hud(game);
        ScreenDriver.Land(game, scene, 49);
        Assert.False(hud.milestone!.ActiveSelf);
        ScreenDriver.Land(game, scene, 1);
        Assert.True(hud.milestone.ActiveInHierarchy);
        Assert.Equal("50 pancakes!", hud.milestoneText!.Content);
        Assert.Contains(nameof(SEName.Milestone), SoundManager.Instance!.PlayingSE);
        // Over the counter, above the toss.
        var banner = RectTransform.Of(hud.milestone).ScreenRect;
        Assert.True(banner.Contains(game.Ui.count!.RectTransform.ScreenRect.Center), $"the banner {banner} is not over the counter");
        // Enough frames for the banner to leave by itself, so that a banner seen later belongs to
        // a new milestone.
        game.Step(120);
        Assert.False(hud.milestone.ActiveSelf);
        // Takes the count from 50 to 99, where the banner must stay away; the next landing makes
        // 100 and shows that it repeats.
        ScreenDriver.Land(game, scene, 49);
        Assert.False(hud.milestone.ActiveSelf);
        ScreenDriver.Land(game, scene, 1);
        Assert.Equal("100 pancakes!", hud.milestoneText.Content);
    }

    [Fact]
    public void The_best_flag_shows_near_the_best_rides_above_the_tower_and_passing_it_chimes_flashes_and_says_so_once()
    {
        using var game = new HeadlessGame();
        MainGameModel.IsHideBanner = true;
        var scene = ScreenDriver.StartMain(game);
        var hud = Hud(game);
        // A first game has no best to pass: no flag, no chime.
        ScreenDriver.Land(game, scene, 20);
        Assert.False(hud.bestFlag!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(nameof(SEName.NewBest), SoundManager.Instance!.PlayingSE);
        ScreenDriver.EndGame(game);
        game.StepUntil(() => game.Ui.Result.buttonObject!.ActiveSelf, 200, "the next button");
        ScreenDriver.TapNext(game);
        game.StepUntil(() => scene.State == GameState.Main, 10, "the second game");
        game.Step(2);
        // The 20 pancakes of the first game have become the best that this second game has to
        // beat.
        Assert.Equal(20, hud.BestToBeat);

        // With a best of 20 the flag is still hidden at 4 pancakes and appears at 5, when 15 are
        // left to go.
        ScreenDriver.Land(game, scene, 4);
        Assert.False(hud.bestFlag.SceneObject.ActiveSelf);
        ScreenDriver.Land(game, scene, 1);
        Assert.True(hud.bestFlag.SceneObject.ActiveInHierarchy);
        Assert.Equal("20", hud.bestFlagValue!.Content);
        // Fifteen pancakes above the stack's foot the flag stands above the dish, on the screen.
        var dishOnScreen = Camera.Main!.WorldToViewport(scene.dish!.Transform.Position).Y;
        // The flag has to stand at least a twentieth of the screen above the dish and must not
        // leave the top edge.
        Assert.InRange(hud.bestFlag.AnchorMin.Y, dishOnScreen + 0.05f, 1f);
        var counter = game.Ui.count!;
        // The colour is kept from before the flash, so the checks below can tell both that it
        // changes and that it returns.
        var counterColor = counter.Color;

        // Fifteen more make 20, which only equals the best. Passing it takes one more, the 21st.
        ScreenDriver.Land(game, scene, 15);
        Assert.False(hud.PassedBest);
        ScreenDriver.Land(game, scene, 1);
        Assert.True(hud.PassedBest);
        Assert.Contains(nameof(SEName.NewBest), SoundManager.Instance!.PlayingSE);
        Assert.Equal("NEW BEST!", hud.bestFlagCaption!.Content);
        game.Step(6);
        Assert.NotEqual(counterColor, counter.Color);
        game.Step(200);
        Assert.Equal(counterColor, counter.Color);
        Assert.False(hud.bestFlag.SceneObject.ActiveSelf);
        // The frames stepped above outlast the chime, so one heard now would be a second one for
        // the same best.
        ScreenDriver.Land(game, scene, 3);
        Assert.DoesNotContain(nameof(SEName.NewBest), SoundManager.Instance!.PlayingSE);
    }

    [Fact]
    public void Perfect_landings_chime_flash_a_ring_and_from_five_in_a_row_chime_brighter_and_pop_bigger()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var juice = scene.juice!;
        var sound = SoundManager.Instance!;
        var pop = game.Ui.GetComponentInChildren<PerfectPopUI>(true)!;
        var dishX = scene.dish!.Transform.Position.X;
        var chimes = new List<string>();
        var popScales = new List<float>();
        // Six landings close to the centre, on either side of it, and then one far off. The fifth
        // and sixth must sound as a run, and the last must sound nothing.
        foreach (var offset in new[] { 0f, 0.02f, -0.02f, 0.01f, 0f, 0.03f, 0.9f })
        {
            juice.Landed(Pancake(scene, dishX + offset));
            // A clip's first play waits a frame for its load.
            game.Step();
            var playing = sound.PlayingSE;
            // PlayingSE holds whole clip names, so asking for Perfect does not match PerfectRun.
            // The run is asked for first, so it wins if both are sounding.
            chimes.Add(playing.Contains(nameof(SEName.PerfectRun)) ? "run" : playing.Contains(nameof(SEName.Perfect)) ? "perfect" : "none");
            if (offset < 0.5f)
                Assert.True(juice.ring!.SceneObject.ActiveSelf);
            // The scale is read at the same frame after each landing, since the label's size
            // changes over time and readings from different moments could not be compared.
            game.Step(8);
            popScales.Add(pop.label!.Transform.LocalScale.X);
            // Lets the chime end before the next landing. At 60 frames a second the longer one,
            // 0.45 s, takes 27 frames, so it cannot be counted twice.
            game.Step(30);
        }
        Assert.Equal(["perfect", "perfect", "perfect", "perfect", "run", "run", "none"], chimes);
        // The pop stood beside the tower, off its column and off the next pancake's fall.
        juice.Landed(Pancake(scene, dishX));
        game.Step(3);
        var camera = Camera.Main!;
        var screen = new System.Numerics.Vector2(game.Engine.Screen.Width, game.Engine.Screen.Height);
        var foot = scene.dish.Transform.Position;
        var r = GameConfig.Instance.FallObject.Radius;
        // The left and right edges of the tower in pixels, from the dish's centre less and plus
        // one pancake radius. The pop's box must lie wholly beyond one of them.
        var column = (camera.WorldToViewport(foot - new Vector3(r, 0f, 0f)).X * screen.X, camera.WorldToViewport(foot + new Vector3(r, 0f, 0f)).X * screen.X);
        var box = pop.label!.RectTransform.ScreenRect;
        Assert.True(box.XMin > column.Item2 || box.XMax < column.Item1, $"the pop {box} lies over the tower's column {column}");
        // Each pop was measured at the same moment of its swell; the strong ones stand larger.
        Assert.True(popScales[4] > popScales[3] * 1.15f, string.Join(", ", popScales));
        Assert.False(juice.ring!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_butter_meter_fills_with_the_run_towards_the_next_look_a_run_unlocks_and_the_look_is_unlocked_at_the_end()
    {
        using var game = new HeadlessGame();
        MainGameModel.IsHideBanner = true;
        var scene = ScreenDriver.StartMain(game);
        var hud = Hud(game);
        game.WaitForLooks();
        game.Step(2);
        var catalog = LookCatalog.Instance;
        // The goals are read from the catalog and sorted, so the test keeps working when the
        // thresholds in the content change. Looks and backdrops count alike.
        var goals = catalog.Looks.Select(l => l.Record.unlock).Concat(catalog.Backdrops.Select(b => b.Record.unlock))
            .Where(u => u.kind == UnlockRule.PerfectRun).Select(u => u.value).Order().ToList();
        Assert.NotEmpty(goals);
        Assert.Equal(goals[0], hud.ButterGoal);
        var juice = scene.juice!;
        var dishX = scene.dish!.Transform.Position.X;
        for (var i = 0; i < goals[0] - 1; i++)
            juice.Landed(Pancake(scene, dishX));
        game.Step(2);
        // One landing short of the goal, the fill is the share of the run done: with a goal of 5,
        // four landings would give 0.8.
        Assert.Equal((goals[0] - 1f) / goals[0], hud.butterFill!.FillAmount, 3);
        juice.Landed(Pancake(scene, dishX));
        game.Step(2);
        // Reached: the meter points at the next goal, if there is one.
        Assert.Equal(goals.Count > 1 ? goals[1] : goals[0], hud.ButterGoal);
        // A landing 0.9 off the centre breaks the run, which empties the meter at once.
        juice.Landed(Pancake(scene, dishX + 0.9f));
        game.Step(2);
        Assert.Equal(0f, hud.butterFill.FillAmount);

        ScreenDriver.EndGame(game);
        game.StepUntil(() => scene.State == GameState.Result, 10, "the result");
        // Looks are listed before backdrops, so a look is the one expected if both ask for the
        // same run.
        var unlocked = catalog.Looks.Select(l => (l.Record.unlock, l.Record.title)).Concat(catalog.Backdrops.Select(b => (b.Record.unlock, b.Record.title)))
            .First(e => e.unlock.kind == UnlockRule.PerfectRun && e.unlock.value == goals[0]);
        Assert.Contains(unlocked.title, MainGameModel.Instance.Unlocked);
        // The run was broken before the game ended, so what is saved has to be the longest run and
        // not the current one.
        Assert.True(GameManager.Instance.UserSaveData.BestPerfectRun >= goals[0]);
    }

    /// <summary>
    /// Makes a pancake with the game's own spawner and places it just above the dish. Callers pass
    /// it straight to juice.Landed, so x alone decides whether it counts as perfect, with no wait
    /// for a fall.
    /// </summary>
    private static FallObjectController Pancake(MainGameScene scene, float x)
    {
        var pancake = scene.fallObjectManager!.CreateFallObject(scene.fallObjectManager.Transform);
        pancake.Transform.Position = new Vector3(x, scene.dish!.Transform.Position.Y + 0.2f, 0f);
        return pancake;
    }

    [Fact]
    public void A_wide_window_shows_the_side_panel_with_the_best_and_the_next_unlock_moving_on_once_this_game_reaches_it()
    {
        using var game = new HeadlessGame();
        game.Host.ResizeScreen(1280, 720);
        game.BootToTitle();
        game.WaitForLooks();
        var scene = ScreenDriver.StartMain(game);
        game.Step(2);
        var side = game.Ui.GetComponentInChildren<SidePanelUI>(true)!;
        Assert.True(side.panel!.ActiveInHierarchy);
        Assert.Equal("0", side.best!.Content);
        // A fresh player is nowhere towards any of them: the one asking least.
        var catalog = LookCatalog.Instance;
        // Sorted by the threshold whatever its kind. The sort is stable, so of two equal
        // thresholds the one listed first wins, and looks come before backdrops.
        var nearest = catalog.Looks.Select(l => (l.Record.unlock, l.Record.title)).Concat(catalog.Backdrops.Select(b => (b.Record.unlock, b.Record.title)))
            .Where(e => e.unlock.kind != UnlockRule.None).OrderBy(e => e.unlock.value).First();
        Assert.Equal(nearest.title, side.NextTitle);
        Assert.Equal(nearest.unlock.Describe(), side.nextRule!.Content);
        // Offline: no rank row.
        Assert.False(side.rankRow!.ActiveSelf);

        // Reach it in this game: the panel moves on to the one after.
        var juice = scene.juice!;
        var dishX = scene.dish!.Transform.Position.X;
        var steps = nearest.unlock.value;
        // Stops one step short of the threshold, so the panel can be seen almost full before it
        // moves on.
        for (var i = 0; i < steps - 1; i++)
        {
            if (nearest.unlock.kind == UnlockRule.PerfectRun)
                juice.Landed(Pancake(scene, dishX));
            // The count is raised on each turn, also for a perfect-run unlock, because the best
            // score compared below follows the counter.
            ScreenDriver.Land(game, scene, 1);
        }
        // A fill of n - 1 over n lies in this range for thresholds from 2 to 100: 0.5 at 2 and
        // 0.99 at 100.
        Assert.InRange(side.nextFill!.FillAmount, 0.5f, 0.99f);
        if (nearest.unlock.kind == UnlockRule.PerfectRun)
            juice.Landed(Pancake(scene, dishX));
        ScreenDriver.Land(game, scene, 1);
        game.Step(2);
        Assert.NotEqual(nearest.title, side.NextTitle);
        // The best follows the counter once passed.
        Assert.Equal(game.Ui.count!.Content, side.best.Content);

        // A tall window has to hide the panel in the middle of a game, not just when one starts.
        game.Host.ResizeScreen(450, 800);
        game.Step(2);
        Assert.False(side.panel.ActiveSelf);
    }

    [Fact]
    public void With_everything_unlocked_the_side_panel_is_only_as_tall_as_its_best_score()
    {
        using var game = new HeadlessGame();
        game.Host.ResizeScreen(1280, 720);
        game.BootToTitle();
        game.WaitForLooks();
        var scene = ScreenDriver.StartMain(game);
        var side = game.Ui.GetComponentInChildren<SidePanelUI>(true)!;
        game.Step(2);
        var card = RectTransform.Of(side.panel!);
        // Measured while the next-unlock row still shows, as the yardstick for the half-height
        // check at the end.
        var withNext = card.ScreenRect;
        Assert.True(side.nextRow!.ActiveSelf);

        // One game unlocks every look and backdrop.
        ScreenDriver.Land(game, scene, 100);
        // Sets the run on the play model instead of staging ten landings. It has to happen before
        // the game ends, when the unlocks are granted.
        MainGameModel.Instance.Play!.SetPerfectRun(10);
        ScreenDriver.EndGame(game);
        game.StepUntil(() => game.Ui.Result.buttonObject!.ActiveSelf, 200, "the next button");
        ScreenDriver.TapNext(game);
        game.StepUntil(() => scene.State == GameState.Main, 10, "the next game");
        game.Step(2);

        Assert.False(side.nextRow.ActiveSelf);
        Assert.False(side.rankRow!.ActiveSelf);
        var onlyBest = card.ScreenRect;
        var best = side.best!.RectTransform.ScreenRect;
        // The card holds the best score and little else, instead of two empty rows under it.
        Assert.True(best.YMin >= onlyBest.YMin && best.YMax <= onlyBest.YMax, $"the card {onlyBest} does not hold the best {best}");
        // The card may be at most two and a half times as tall as the score's text, which leaves
        // no room for hidden rows that still take up space.
        Assert.InRange(onlyBest.Height, best.Height, 2.5f * best.Height);
        Assert.True(onlyBest.Height < withNext.Height / 2f, $"{onlyBest.Height} against {withNext.Height} with the next unlock");
    }
}
