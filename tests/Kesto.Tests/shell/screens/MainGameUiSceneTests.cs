/*
 * Plays games through ScreenDriver and checks what the player sees on the main game screen: the
 * counter, the level bar, the level-up banner, the best score on the title and which graphic takes
 * a press. Most tests boot a fresh headless game, land pancakes, and read the UI after the two
 * frames that Land steps. The bar's own arithmetic is tested directly, without playing. Where a
 * value has to outlive the run, the test restarts the game before reading it.
 */
using System.Numerics;
using Engine.Core;

namespace Kesto.Tests;

public sealed class MainGameUiSceneTests
{
    private static (string Count, float Fill, string Current, string Next) Shown(MainGameUiScene ui) =>
        (ui.count!.Content, ui.progress!.barImage!.FillAmount, ui.progress.currentStageText!.Content, ui.progress.nextStageText!.Content);

    [Fact]
    public void Twelve_pancakes_show_12_and_a_bar_of_0_28_and_the_tenth_starts_the_bar_over_a_level_up()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var ui = game.Ui;
        var start = Shown(ui);
        Assert.Equal(("0", "1", "2"), (start.Count, start.Current, start.Next));
        // The bar is never drawn empty: its fill is 0.1 + 0.9 × value / 10, which is 0.1 at zero.
        Assert.Equal(0.1f, start.Fill, 4);

        ScreenDriver.Land(game, scene, 9);
        var nine = Shown(ui);
        Assert.Equal(("9", "1", "2"), (nine.Count, nine.Current, nine.Next));
        // 0.1 + 0.9 × 9 / 10 = 0.91, the fullest the bar gets before the tenth pancake raises the
        // level.
        Assert.Equal(0.91f, nine.Fill, 4);

        ScreenDriver.Land(game, scene, 1);
        var ten = Shown(ui);
        Assert.Equal(("10", "2", "3"), (ten.Count, ten.Current, ten.Next));
        // The tenth pancake sets the bar's value back to zero while the counter runs on.
        Assert.Equal(0.1f, ten.Fill, 4);

        ScreenDriver.Land(game, scene, 2);
        var twelve = Shown(ui);
        Assert.Equal("12", twelve.Count);
        // Two pancakes into level 2: 0.1 + 0.9 × 2 / 10 = 0.28, although the count is 12.
        Assert.Equal(0.28f, twelve.Fill, 4);
    }

    /// <summary>
    /// Below level 999 the pair is the level and the one after it, and 2.5 out of 10 fills 0.1 +
    /// 0.225 = 0.325. From 999 up the pair stays at 998 and 999 and the bar is full whatever the
    /// value, so 3 and 0 both give 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, "1", "2", 0.1f)]
    [InlineData(5, 9f, "5", "6", 0.91f)]
    [InlineData(7, 2.5f, "7", "8", 0.325f)]
    [InlineData(998, 5f, "998", "999", 0.55f)]
    [InlineData(999, 3f, "998", "999", 1f)]
    [InlineData(1500, 0f, "998", "999", 1f)]
    public void Level_bar_shows_the_level_pair_and_fills_from_a_tenth(int level, float value, string current, string next, float fill)
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        var bar = game.Ui.progress!;
        bar.Initialize(level, 10f);
        bar.SetBarValue(value);
        Assert.Equal((current, next), (bar.currentStageText!.Content, bar.nextStageText!.Content));
        Assert.Equal(fill, bar.barImage!.FillAmount, 4);
    }

    [Fact]
    public void A_player_at_level_999_sees_998_and_999_and_a_full_bar_whatever_the_count()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        GameManager.Instance.UserSaveData.SetLevel(999);
        // Saved before the restart, so that the second boot has level 999 to read from the save
        // data.
        GameManager.Instance.UserSaveData.Save();
        game.Restart();
        var scene = ScreenDriver.StartMain(game);
        ScreenDriver.Land(game, scene, 3);
        var shown = Shown(game.Ui);
        Assert.Equal(("3", "998", "999"), (shown.Count, shown.Current, shown.Next));
        Assert.Equal(1f, shown.Fill);
    }

    [Fact]
    public void Level_up_plays_its_sound_and_banner_once_through()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var banner = game.Ui.levelUpAnime!.Transform.Find(MainGameUiScene.LevelUpBanner)!.SceneObject;
        Assert.False(banner.ActiveSelf);

        // Ten landings take the game from level 1 to 2, and Land's two extra frames leave the
        // sound and the clip running for the checks below.
        ScreenDriver.Land(game, scene, 10);
        Assert.Contains("Levelup", SoundManager.Instance!.PlayingSE);
        Assert.Equal(MainGameUiScene.LevelUpState, game.Ui.levelUpAnime.CurrentStateName);
        Assert.True(banner.ActiveInHierarchy);

        // The banner has to go inactive by itself within this time; nothing else in the test hides
        // it.
        game.Host.StepSeconds(1.5f);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void A_level_raised_by_the_last_pancake_does_not_show_its_banner_over_the_result_card()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var banner = game.Ui.levelUpAnime!.Transform.Find(MainGameUiScene.LevelUpBanner)!.SceneObject;
        ScreenDriver.Land(game, scene, 10);
        Assert.True(banner.ActiveInHierarchy);
        // The game ends while the banner is still up, so the clip is cut short rather than
        // finished.
        ScreenDriver.EndGame(game);
        game.StepUntil(() => scene.State == GameState.Result, 600, "the result card");
        Assert.False(banner.ActiveInHierarchy);
        // Longer than the clip needs to run out, so a banner that came back later under the card
        // would be caught as well.
        game.Host.StepSeconds(2f);
        Assert.False(banner.ActiveInHierarchy);

        // The next game's level rise shows it again.
        game.StepUntil(() => game.Ui.Result.buttonObject!.ActiveSelf, 200, "the next button");
        ScreenDriver.TapNext(game);
        game.StepUntil(() => scene.State == GameState.Main, 10, "the next game");
        ScreenDriver.Land(game, scene, 10);
        Assert.True(banner.ActiveInHierarchy);
    }

    [Fact]
    public void Each_new_count_pops_the_counter_back_to_its_size()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var counter = game.Ui.countAnime!;
        Assert.Null(counter.CurrentStateName);
        ScreenDriver.Land(game, scene, 1);
        Assert.True(counter.IsPlaying(MainGameUiScene.CountPopState));
        Assert.True(counter.Transform.LocalScale.X > 1f);
        // Half a second at the host's 60 frames a second, enough for the pop to end at exactly
        // full size.
        game.Step(30);
        Assert.Equal(Vector3.One, counter.Transform.LocalScale);
    }

    [Fact]
    public void Title_shows_the_best_score_once_there_is_one()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        Assert.False(game.Ui.Title.bestObject!.ActiveSelf);
        ScreenDriver.Land(game, scene, 4);
        ScreenDriver.EndGame(game);
        // The restart makes the title show a best score that was saved, not one left on the screen
        // from the last game.
        game.Restart();
        game.BootToTitle();
        var title = game.Ui.Title;
        Assert.True(title.SceneObject.ActiveSelf);
        Assert.True(title.bestObject!.ActiveSelf);
        Assert.Equal("4", title.bestScore!.Content);
    }

    [Theory]
    [InlineData(GameState.Title)]
    [InlineData(GameState.Main)]
    public void A_press_anywhere_on_the_title_and_in_game_screens_reaches_the_drag_area_but_on_the_buttons(GameState state)
    {
        using var game = new HeadlessGame();
        var scene = state == GameState.Main ? ScreenDriver.StartMain(game) : game.BootToTitle();
        Assert.Equal(state, scene.State);
        var (w, h) = (game.Engine.Screen.Width, game.Engine.Screen.Height);
        var buttons = 0;
        // Points are fractions of the screen, with y growing upwards, so the bounds below hold at
        // other resolutions too.
        for (var x = 0.05f; x < 1f; x += 0.1f)
            for (var y = 0.05f; y < 1f; y += 0.05f)
            {
                var point = new Vector2(x * w, y * h);
                var hit = ScreenDriver.TopHit(game, point);
                // The title's picker arrows take their presses too, at the two ends of the picker's rows.
                if (state == GameState.Title && hit?.SceneObject.Name is "LookPrevious" or "LookNext" or "BackdropPrevious" or "BackdropNext")
                {
                    Assert.True(y is > 0.5f and < 0.7f && (x < 0.3f || x > 0.7f), $"a picker arrow takes the press at {point}");
                    continue;
                }
                if (hit?.SceneObject.Name is "PauseButton" or "SoundButton")
                {
                    // The buttons keep to the top-right corner, above the level bar.
                    Assert.True(x > 0.5f && y > 0.9f, $"a button takes the press at {point}");
                    buttons++;
                    continue;
                }
                Assert.True(ReferenceEquals(game.Ui.Drag.tapArea, hit), $"{hit} takes the press at {point}.");
            }
        // Without this count the test would still pass if both buttons were missing, since the
        // drag area would take those presses.
        Assert.True(buttons > 0, "no point of the grid reached the pause or sound button");
    }
}
