using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Engine.UI.Widgets;

namespace Kesto.Tests;

public sealed class DesktopControlsTests
{
    /// <summary>
    /// Throws at once when the component is missing, so a broken scene is reported here and not as
    /// a null reference later in the test.
    /// </summary>
    private static DesktopControls Controls(HeadlessGame game) =>
        game.Ui.SceneObject.GetComponent<DesktopControls>() ?? throw new InvalidOperationException("No desktop controls.");

    [Fact]
    public void The_on_screen_buttons_pause_the_game_and_turn_the_sound_off_and_on_with_a_tap()
    {
        using var game = new HeadlessGame();
        ScreenDriver.StartMain(game);
        var controls = Controls(game);
        var input = game.Engine.Input.Script;
        input.Tap(0, ScreenDriver.Centre(controls.soundButton!));
        game.Step(3);
        Assert.True(controls.IsMuted);
        Assert.True(controls.mutedBadge!.ActiveSelf);
        input.Tap(0, ScreenDriver.Centre(controls.soundButton!));
        game.Step(3);
        Assert.False(controls.IsMuted);

        var before = game.Engine.Time.Time;
        input.Tap(0, ScreenDriver.Centre(controls.pauseButton!));
        game.Step(3);
        Assert.True(controls.IsPaused);
        var paused = game.Engine.Time.Time;
        game.Step(30);
        Assert.Equal(paused, game.Engine.Time.Time);
        // Game time still moved on before the tap took hold, so the standstill checked above comes
        // from the pause and not from a clock that never ran.
        Assert.True(paused > before);
    }

    [Fact]
    public void The_pause_button_shows_only_in_play_and_reads_Resume_over_the_pause_screen_where_it_resumes()
    {
        using var game = new HeadlessGame();
        Sdk.Ads.AdMediation.Settings.FailNextInterstitialLoads = int.MaxValue;
        game.BootToTitle();
        game.Step();
        var controls = Controls(game);
        var button = controls.pauseButton!;
        Assert.False(button.SceneObject.ActiveInHierarchy);

        ScreenDriver.StartMain(game);
        Assert.True(button.SceneObject.ActiveInHierarchy);
        Assert.Equal("Pause", controls.pauseCaption!.Content);
        var input = game.Engine.Input.Script;
        input.Tap(0, ScreenDriver.Centre(button));
        game.Step(3);
        Assert.True(controls.IsPaused);
        Assert.Equal("Resume", controls.pauseCaption.Content);
        // Over the pause screen, so the tap reaches the button itself.
        Assert.Same(button.TargetGraphic, ScreenDriver.TopHit(game, ScreenDriver.Centre(button)));
        input.Tap(0, ScreenDriver.Centre(button));
        game.Step(3);
        Assert.False(controls.IsPaused);
        Assert.Equal("Pause", controls.pauseCaption.Content);

        ScreenDriver.EndGame(game);
        game.StepUntil(() => game.GameScene!.State == GameState.Result, 10, "the result");
        game.Step();
        Assert.False(button.SceneObject.ActiveInHierarchy);
        // Esc still pauses the result's wait; the button comes back to resume it.
        Press(game, Key.Escape);
        Assert.True(button.SceneObject.ActiveInHierarchy);
        Assert.Equal("Resume", controls.pauseCaption.Content);
    }

    /// <summary>
    /// Steps two frames after the key press so that its effect is in place when this returns;
    /// callers check the result directly.
    /// </summary>
    private static void Press(HeadlessGame game, Key key)
    {
        game.Engine.Input.Script.PressKey(key);
        game.Step(2);
    }

    /// <summary>
    /// Returns the signed distance the dish moved, positive to the right. The two frames after the
    /// release are part of the measurement, so movement that goes on after the key is let go counts
    /// too. The game scene and its dish must exist.
    /// </summary>
    private static float HoldAndMeasure(HeadlessGame game, Key key, int frames)
    {
        var dish = game.GameScene!.dish!.Transform;
        var x = dish.Position.X;
        var keys = game.Engine.Input.Script;
        keys.KeyDown(key);
        game.Step(frames);
        keys.KeyUp(key);
        game.Step(2);
        return dish.Position.X - x;
    }

    [Fact]
    public void Esc_stops_game_time_behind_a_pause_screen_and_Esc_again_lets_it_run()
    {
        using var game = new HeadlessGame();
        ScreenDriver.StartMain(game);
        var time = game.Engine.Time;
        var controls = Controls(game);

        Press(game, Key.Escape);
        Assert.True(time.IsGamePaused);
        Assert.True(controls.pauseScreen!.ActiveInHierarchy);
        var frozen = time.Time;
        // The window host clears its focus pause every frame the window has focus; the player's pause holds.
        for (var i = 0; i < 30; i++)
        {
            // IsPaused belongs to the window's focus and IsGamePaused to the player; clearing the
            // first in every frame must not set the clock going while the second holds.
            time.IsPaused = false;
            game.Step();
        }
        Assert.Equal(frozen, time.Time);

        Press(game, Key.Escape);
        Assert.False(time.IsGamePaused);
        Assert.False(controls.pauseScreen.ActiveSelf);
        Assert.True(time.Time > frozen);
    }

    [Fact]
    public void A_pause_holds_the_result_screens_wait_and_a_click_on_the_pause_screen_resumes()
    {
        using var game = new HeadlessGame();
        // Makes interstitial loads fail for the whole test, so that no ad can take part in what
        // the result screen does.
        Sdk.Ads.AdMediation.Settings.FailNextInterstitialLoads = int.MaxValue;
        ScreenDriver.StartMain(game);
        var result = ScreenDriver.EndGame(game);
        game.Step(30);
        Press(game, Key.Escape);
        game.Step(120);
        // The 120 paused frames are two seconds that must not count towards the wait, which had
        // run for only half a second before the pause.
        Assert.Equal(ResultUI.State.Wait, result.Current);

        // The pause screen lies over the whole window and takes the click.
        game.Engine.Input.Script.Tap(0, ScreenDriver.Centre(result.nextButton!));
        game.Step(2);
        Assert.False(game.Engine.Time.IsGamePaused);
        game.StepUntil(() => result.Current == ResultUI.State.End, 40, "the rest of the wait");
        // The tap was aimed at the next button beneath the pause screen; staying in Result shows
        // that the click did not go through to it.
        Assert.Equal(GameState.Result, game.GameScene!.State);
    }

    [Fact]
    public void M_mutes_all_sound_and_M_again_brings_back_the_volume_it_had()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        var audio = game.Engine.Audio;
        // A volume other than full shows that unmuting restores the earlier value; a return to a
        // fixed 1 would fail here.
        audio.ListenerVolume = 0.7f;
        var badge = Controls(game).mutedBadge!;

        Press(game, Key.M);
        Assert.Equal(0f, audio.ListenerVolume);
        Assert.True(badge.ActiveInHierarchy);

        Press(game, Key.M);
        Assert.Equal(0.7f, audio.ListenerVolume);
        Assert.False(badge.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void Arrow_and_letter_keys_slide_the_dish_as_a_finger_would(Key key, int direction)
    {
        using var game = new HeadlessGame();
        // A wide window, so that a second's travel stays inside the view the dish is kept in.
        game.Host.ResizeScreen(1280, 720);
        ScreenDriver.StartMain(game);
        var speed = GameConfig.Instance.Dish.HorizontalMoveSpeed;
        var controls = Controls(game);

        // A tap moves the dish a little, for fine placing; a held key covers more ground a second.
        var tap = HoldAndMeasure(game, key, 1);
        var second = HoldAndMeasure(game, key, 60);
        Assert.Equal(direction, Math.Sign(tap));
        Assert.Equal(direction, Math.Sign(second));
        // The upper bound is two frames' travel at the starting speed, as 1/30 s is two steps of
        // 1/60 s. The lower bound only rules out a dish that stood still.
        Assert.InRange(Math.Abs(tap), 0.0001f, controls.startSpeed * speed / 30f);
        // Sixty frames are one second, so the distance must lie between a whole second at the
        // starting speed and a whole second at full speed. The small addition absorbs rounding.
        Assert.InRange(Math.Abs(second), controls.startSpeed * speed, controls.fullSpeed * speed + 0.001f);
    }

    [Fact]
    public void On_the_title_the_arrows_step_the_look_picker_and_a_movement_key_starts_a_game_without_moving_the_dish()
    {
        using var game = new HeadlessGame();
        var scene = game.BootToTitle();
        game.WaitForLooks();
        var picker = game.Ui.Title.picker!;
        var shown = picker.look!.Content;
        Press(game, Key.Right);
        Assert.Equal(GameState.Title, scene.State);
        Assert.NotEqual(shown, picker.look.Content);
        Press(game, Key.Left);
        Assert.Equal(shown, picker.look.Content);

        var x = scene.dish!.Transform.Position.X;
        var keys = game.Engine.Input.Script;
        keys.KeyDown(Key.A);
        game.Step();
        Assert.Equal(GameState.Main, scene.State);
        Assert.Equal(x, scene.dish.Transform.Position.X);
        // Held on into the game, it moves the dish.
        game.Step(10);
        keys.KeyUp(Key.A);
        Assert.True(scene.dish.Transform.Position.X < x);
    }

    [Fact]
    public void Keys_leave_the_dish_alone_while_paused_or_on_the_result_screen()
    {
        using var game = new HeadlessGame();
        ScreenDriver.StartMain(game);
        Press(game, Key.Escape);
        Assert.Equal(0f, HoldAndMeasure(game, Key.Right, 20));
        // Resumes first, so that the second measurement tests the result screen and not the pause.
        Press(game, Key.Escape);

        ScreenDriver.EndGame(game);
        Assert.Equal(0f, HoldAndMeasure(game, Key.Right, 20));
    }

    [Fact]
    public void A_finger_held_down_through_the_pause_does_not_drag_the_dish_behind_it()
    {
        using var game = new HeadlessGame();
        ScreenDriver.StartMain(game);
        var finger = game.Engine.Input.Script;
        var dish = game.GameScene!.dish!.Transform;
        finger.Press(0, new Vector2(100f, 300f));
        game.Step(2);
        Press(game, Key.Escape);
        var x = dish.Position.X;
        // These 200 pixels are moved while paused and must be dropped for good, not saved up for
        // the resume.
        finger.Move(0, new Vector2(300f, 300f));
        game.Step(2);
        Assert.Equal(x, dish.Position.X);

        // Resuming with the finger still down carries on from where it is, without the paused movement.
        Press(game, Key.Escape);
        finger.Move(0, new Vector2(310f, 300f));
        game.Step(2);
        // Only the 10 pixels from 300 to 310 count, taken as a share of the screen width and
        // scaled by the dish's speed. Had the paused movement been kept, the dish would have moved
        // by 210 pixels' worth.
        var expected = 10f / game.Engine.Screen.Width * GameConfig.Instance.Dish.HorizontalMoveSpeed;
        Assert.Equal(x + expected, dish.Position.X, 4);
    }

    [Fact]
    public void Letters_typed_into_a_text_field_are_text_not_commands()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        var canvas = new SceneObject("Field Canvas");
        canvas.AddComponent<Canvas>();
        var field = new SceneObject("Field", canvas.Transform).AddComponent<InputField>();
        field.ActivateInputField();
        game.Step();
        Press(game, Key.M);
        // Had M been taken as the mute command, the volume would be 0 here.
        Assert.Equal(1f, game.Engine.Audio.ListenerVolume);
    }

    [Fact]
    public void Leaving_the_game_scene_while_paused_lets_game_time_run_again()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        Press(game, Key.Escape);
        Assert.True(game.Engine.Time.IsGamePaused);
        // Destroying the UI object takes the controls with it, and with them the only keys and
        // buttons that could end the pause, so they must release it as they go.
        SceneObject.Destroy(game.Ui.SceneObject);
        game.Step();
        Assert.False(game.Engine.Time.IsGamePaused);
    }
}
