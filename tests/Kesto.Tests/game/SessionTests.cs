/*
 * Plays the real game scene without a window, through title, play and result, and checks what each
 * step leaves in the scene, the model, the saved data and the log. A test boots its own
 * HeadlessGame, acts through scripted touches, reported landings, a direct Failed call or the end
 * line's trigger handler, then advances frames with Step or StepUntil. Much of the state is read
 * from singletons such as MainGameModel.Instance, so a game must be booted first. Play is a new
 * object after a restart from the result screen, so a reference taken earlier describes the
 * finished game. Sixty steps make one second.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;

namespace Kesto.Tests;

/// <summary>The game scene's states, played through the drag area, the spawner's joining reports and the end line.</summary>
public sealed class SessionTests
{
    private static readonly Vector2 PressPoint = new(200f, 400f);

    /// <summary>
    /// Stands in for physics: the spawner is told of a landing directly. ReportFirstConnect takes a
    /// world height, so the height above the dish is added to the dish's present y.
    /// </summary>
    private static void Land(MainGameScene scene, float heightAboveDish)
    {
        var y = scene.dish!.Transform.Position.Y + heightAboveDish;
        scene.fallObjectManager!.ReportFirstConnect(y);
    }

    /// <summary>
    /// Clicks only once the result screen has reached End, because a click during its waiting
    /// second leaves the state at Result.
    /// </summary>
    private static void NextGame(HeadlessGame game)
    {
        game.StepUntil(() => game.Ui.Result.Current == ResultUI.State.End, what: "the next button");
        game.Ui.Result.nextButton!.Click();
    }

    /// <summary>
    /// Rebuilds the order of states from the info log: "MainGame : Title" gives Title, while a line
    /// without the prefix or with an unknown name becomes null and is dropped by OfType.
    /// </summary>
    private static IEnumerable<GameState> States(HeadlessGame game) =>
        game.Lines.Messages(LogLevel.Info)
            .Select(m => m.StartsWith("MainGame : ", StringComparison.Ordinal)
                && Enum.TryParse<GameState>(m["MainGame : ".Length..], out var s) ? s : (GameState?)null)
            .OfType<GameState>();

    [Fact]
    public void Title_shows_the_drag_area_and_its_first_drag_starts_a_game_without_moving_the_dish()
    {
        using var game = new HeadlessGame();
        var scene = game.BootToTitle();
        Assert.True(game.Ui.Drag.SceneObject.ActiveSelf);
        Assert.True(game.Ui.Title.SceneObject.ActiveSelf);
        var before = scene.dish!.Transform.Position;
        var finger = game.Engine.Input.Script;
        finger.Press(0, PressPoint);
        game.Step(2);
        Assert.Equal(GameState.Main, scene.State);
        // Compared exactly, with no tolerance: the press that starts the game must not also count
        // as a move.
        Assert.Equal(before, scene.dish.Transform.Position);
        Assert.NotNull(MainGameModel.Instance.Play);
        Assert.True(scene.fallObjectManager!.IsRunning);
        Assert.False(game.Ui.Title.SceneObject.ActiveSelf);
        Assert.True(game.Ui.Main.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Drag_in_a_game_moves_the_dish_by_its_share_of_the_screen_width()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var x = scene.dish!.Transform.Position.X;
        var width = game.Engine.Screen.Width;
        var finger = game.Engine.Input.Script;
        finger.Press(0, PressPoint);
        game.Step(3);
        // Three frames with a resting finger must give no drift at all, so the later change in x
        // comes from the move alone.
        Assert.Equal(x, scene.dish.Transform.Position.X);
        // A quarter of the width is a share of 0.25, so the dish should move by
        // HorizontalMoveSpeed / 4. The 50 pixels upward are there to show that vertical movement
        // is ignored.
        finger.Move(0, PressPoint + new Vector2(width / 4f, 50f));
        game.Step();
        var speed = GameConfig.Instance.Dish.HorizontalMoveSpeed;
        Assert.Equal(x + speed / 4f, scene.dish.Transform.Position.X, 4);
        Assert.Equal(scene.dishStartPoint!.Position.Y, scene.dish.Transform.Position.Y, 4);
    }

    [Fact]
    public void End_line_hit_leads_to_the_result_and_the_next_button_to_a_new_game()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        // Kept so that the end of the test can tell a new model from a reset one.
        var first = MainGameModel.Instance.Play;
        // No frame is stepped before the checks below, so the change to Result, the spawner's stop
        // and the swap of screens must happen within this call.
        MainGameModel.Instance.Play!.Failed();
        Assert.Equal(GameState.Result, scene.State);
        Assert.False(scene.fallObjectManager!.IsRunning);
        Assert.False(game.Ui.Drag.SceneObject.ActiveSelf);
        Assert.True(game.Ui.Result.SceneObject.ActiveSelf);
        // The button waits a second (no interstitial is ready here).
        game.Step(30);
        // Thirty frames are half of the waiting second, so this click comes too early and must
        // change nothing.
        game.Ui.Result.nextButton!.Click();
        Assert.Equal(GameState.Result, scene.State);
        NextGame(game);
        Assert.Equal(GameState.Main, scene.State);
        Assert.NotSame(first, MainGameModel.Instance.Play);
        Assert.Equal(0, MainGameModel.Instance.Play!.Count);
        // The title is shown once per load of the game scene.
        Assert.Equal(new[] { GameState.Title, GameState.Main, GameState.Result, GameState.Main }, States(game));
    }

    [Fact]
    public void Result_button_appears_one_second_after_the_screen_opens()
    {
        using var game = new HeadlessGame();
        // No interstitial ever loads, so the advert step is skipped.
        Sdk.Ads.AdMediation.Settings.FailNextInterstitialLoads = int.MaxValue;
        ScreenDriver.StartMain(game);
        MainGameModel.Instance.Play!.Failed();
        var result = game.Ui.Result;
        Assert.Equal(ResultUI.State.Wait, result.Current);
        Assert.False(result.buttonObject!.ActiveSelf);
        // Stops one frame short of the second. Together with the single step further down it pins
        // the button's appearance to the sixtieth frame.
        game.Step(59);
        // The clip is loaded on first use and sounds from the next frame on.
        Assert.Contains("Result", SoundManager.Instance!.PlayingSE);
        Assert.False(result.buttonObject.ActiveSelf);
        game.Step(1);
        Assert.Equal(ResultUI.State.End, result.Current);
        Assert.True(result.buttonObject.ActiveSelf);
    }

    [Fact]
    public void Quick_second_click_on_the_next_button_is_dropped()
    {
        using var game = new HeadlessGame();
        ScreenDriver.StartMain(game);
        MainGameModel.Instance.Play!.Failed();
        var result = game.Ui.Result;
        var nexts = 0;
        // Counts what comes out of the observable rather than the clicks made, so a throttled
        // click leaves the number unchanged. The discard-like name still holds the subscription
        // until the test ends.
        using var _ = result.OnNextAsObservable().Subscribe(_ => nexts++);
        game.StepUntil(() => result.Current == ResultUI.State.End);
        // The first click starts the next game and hides the screen; it is put back by hand so that the button
        // stays clickable and only the half-second throttle can drop the second click.
        result.nextButton!.Click();
        result.SceneObject.SetActive(true);
        // Ten frames are a sixth of a second, well within the half-second throttle.
        game.Step(10);
        result.nextButton.Click();
        Assert.Equal(1, nexts);
    }

    [Fact]
    public void End_line_ends_the_game_only_for_a_pancake_not_joined_to_the_dish()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var spawner = scene.fallObjectManager!;
        // A pancake resting on the dish is joined through the contact graph; a loose one is not.
        var joined = spawner.CreateFallObject(spawner.Transform);
        // Placed just above the dish, so that it touches within a few frames once its collider and
        // body are enabled.
        joined.Transform.Position = scene.dish!.Transform.Position + new Vector3(0f, 0.1f, 0f);
        joined.EnableColliderAndRigidbody(true);
        // OnHitEndLine doubles as the probe for joining: it answers true for a loose pancake and
        // false once the contact graph links it to the dish.
        game.StepUntil(() => !joined.OnHitEndLine(), 30, "the pancake joining the dish");
        // The handler is called by hand through its interface, so neither pancake has to be moved
        // down to the line.
        var zone = (Engine.Physics.ITriggerHandler)scene.endLine!;
        zone.OnTriggerStay(joined.colliders[0]);
        Assert.Equal(GameState.Main, scene.State);
        // No frame is stepped after its creation, so it has had no chance to touch anything and
        // counts as loose.
        var loose = spawner.CreateFallObject(spawner.Transform);
        zone.OnTriggerStay(loose.colliders[0]);
        Assert.Equal(GameState.Result, scene.State);
        // A second contact after the end is ignored.
        zone.OnTriggerStay(loose.colliders[0]);
        Assert.Equal(GameState.Result, scene.State);
    }

    [Fact]
    public void Landing_feeds_height_to_model_dish_and_camera_and_counts()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var model = MainGameModel.Instance.Play!;
        var spawner = scene.fallObjectManager!;
        // The higher landing comes first on purpose. In rising order the latest and the greatest
        // height would be equal, and the checks below could not tell them apart.
        Land(scene, 1.2f);
        Land(scene, 0.8f);
        Assert.Equal(2, model.Count);
        Assert.Equal(1.2f, model.TowerHeight, 4);
        // The dish and camera get the latest height, the model keeps the greatest.
        Assert.Equal(0.8f, scene.dish!.TowerHeight, 4);
        var dishY = scene.dish.Transform.Position.Y;
        // The camera follows the point midway between the dish and the fall start: with y at 0 and
        // 6 it would be 3.
        Assert.Equal((dishY + spawner.FallStartBasePoint.Position.Y) * 0.5f, scene.cameraManager!.FollowPos.Y, 4);
        // The freeze limit is measured from the pancake's world height.
        Assert.Equal(dishY + 0.8f - model.Master.FreezeOffset, spawner.FreezeLimit!.Value, 4);
        // The model's values were read at once, but the counter's text is given two frames to
        // follow.
        game.Step(2);
        Assert.Equal("2", game.Ui.count!.Content);
    }

    [Fact]
    public void Tenth_landing_raises_the_level_reports_the_old_one_and_saves()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var levelUps = 0;
        using var _ = MainGameModel.Instance.OnLevelupAsObservable().Subscribe(_ => levelUps++);
        // Nine landings stop just short of the threshold, which shows that the level does not rise
        // early.
        for (var i = 0; i < 9; i++)
            Land(scene, 0.1f * i);
        Assert.Equal((1, 0), (MainGameModel.Instance.Level, levelUps));
        // Marks the log's length, so that only messages written by the tenth landing are compared.
        var start = game.Lines.Messages().Count;
        Land(scene, 1f);
        // The level is already 2 here, while the messages below must carry 001, the level just
        // cleared.
        Assert.Equal((2, 1), (MainGameModel.Instance.Level, levelUps));
        Assert.Equal(
            new[]
            {
                "ProgressionAnalytics: design ClearLevel",
                "ProgressionAnalytics: progression Complete 001",
                "EventAnalytics: GameScene ClearLevel=001",
            },
            game.Lines.Messages().Skip(start).Where(m => m.Contains("Analytics", StringComparison.Ordinal)));
        Assert.Equal(2, GameManager.Instance.UserSaveData.Level);
        // The tenth count picks the row that holds it; the spawner hears of it on the next frame's watch.
        game.Step(2);
        Assert.Contains("Levelup", SoundManager.Instance!.PlayingSE);
        var tenth = MasterDataManager.Instance.StageMaster.GetParam(10);
        // Guards the next check: if counts 9 and 10 shared a row, finding the spawner on the
        // tenth's row would not prove that it had switched.
        Assert.NotSame(MasterDataManager.Instance.StageMaster.GetParam(9), tenth);
        Assert.Same(tenth, scene.fallObjectManager!.Master);
    }

    [Fact]
    public void Joining_reported_after_the_end_is_not_counted()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        Land(scene, 0.3f);
        var model = MainGameModel.Instance.Play!;
        model.Failed();
        // The spawner still accepts the report, so it is the model that has to ignore it after
        // Failed.
        Land(scene, 0.5f);
        Assert.Equal(1, model.Count);
    }

    [Fact]
    public void Beaten_best_score_is_saved_and_an_equal_one_stores_nothing()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        for (var i = 0; i < 3; i++)
            Land(scene, 0.2f);
        MainGameModel.Instance.Play!.Failed();
        Assert.Equal(3, MainGameModel.Instance.BestScore);
        Assert.Equal(3, GameManager.Instance.UserSaveData.BestScore);
        Assert.Equal("3", game.Ui.Result.bestScore!.Content);
        // Taken after the first save, as the text that the second, equal result must leave
        // untouched.
        var stored = game.Engine.Store.GetString(UserSaveData.SaveDataKey);

        // The new game counts from 0, so three more landings equal the best score of 3 without
        // beating it.
        NextGame(game);
        for (var i = 0; i < 3; i++)
            Land(scene, 0.2f);
        // The result is still reported to analytics when nothing is saved, so the log is compared
        // from this point on.
        var start = game.Lines.Messages().Count;
        MainGameModel.Instance.Play!.Failed();
        // Every save draws a fresh vector, so an unchanged text means nothing was written.
        Assert.Equal(stored, game.Engine.Store.GetString(UserSaveData.SaveDataKey));
        Assert.Equal(
            new[]
            {
                "ProgressionAnalytics: design Pancake",
                "ProgressionAnalytics: progression Complete 003",
                "EventAnalytics: ResultScene Pancake=003",
            },
            game.Lines.Messages().Skip(start).Where(m => m.Contains("Analytics", StringComparison.Ordinal)));
    }

    [Fact]
    public void Failing_ui_scene_leaves_the_game_scene_unstarted_and_logged()
    {
        // Started by hand below, because the broken UI scene has to be registered before the
        // engine loads its first scene.
        using var game = new HeadlessGame(start: false);
        game.Engine.Scenes.Register(nameof(SceneName.MainGameUi), _ => throw new InvalidOperationException("broken UI"));
        game.Engine.Start(KestoApp.FirstScene);
        game.StepUntil(() => game.GameScene != null, what: "the game scene");
        // Extra frames give a late start the chance to show itself. A null State then means that
        // not even Title was entered.
        game.Step(10);
        Assert.Null(game.GameScene!.State);
        Assert.Contains(game.Lines.Messages(LogLevel.Error), m => m.StartsWith("loading the game scene", StringComparison.Ordinal));
    }

    [Fact]
    public void Restart_keeps_level_and_best_score()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        // Twelve landings pass the tenth, which raises the level to 2, and leave a count of 12 to
        // become the best score.
        for (var i = 0; i < 12; i++)
            Land(scene, 0.2f);
        // The best score is taken over when the game is lost, so this has to come before the
        // restart.
        MainGameModel.Instance.Play!.Failed();
        game.Restart();
        game.BootToTitle();
        Assert.Equal((2, 12), (MainGameModel.Instance.Level, MainGameModel.Instance.BestScore));
    }
}
