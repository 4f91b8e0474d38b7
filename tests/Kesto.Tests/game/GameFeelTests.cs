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
}
