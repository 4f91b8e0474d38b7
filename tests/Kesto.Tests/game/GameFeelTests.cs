using System.Numerics;
using Engine.Core;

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
        using var game = new HeadlessGame(lossBeat: true);
        var scene = ScreenDriver.StartMain(game);
        ScreenDriver.Land(game, scene, 2);
        ScreenDriver.EndGame(game);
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
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_finger_still_held_from_play_does_not_skip_the_slow_motion()
    {
        using var game = new HeadlessGame(lossBeat: true);
        var scene = ScreenDriver.StartMain(game);
        var input = game.Engine.Input.Script;
        input.Press(0, new Vector2(200f, 300f));
        game.Step(2);
        ScreenDriver.EndGame(game);
        game.Step(30);
        Assert.Equal(GameState.Main, scene.State);
        input.Release(0);
        game.StepUntil(() => scene.State == GameState.Result, 90, "the result after the whole beat");
    }
}
