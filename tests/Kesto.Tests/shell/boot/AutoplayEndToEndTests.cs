using Engine.Diagnostics;
using Sdk.Ads;

namespace Kesto.Tests;

/// <summary>The whole game played by the autoplay bot through the input layer: title, a game, the result screen and the next game.</summary>
public sealed class AutoplayEndToEndTests
{
    [Fact]
    public void The_bot_plays_a_game_to_the_result_waits_out_the_advert_and_starts_the_next_game()
    {
        using var game = new HeadlessGame();
        var scene = game.BootToTitle();
        game.StepUntil(() => AdNetworkManager.Instance.IsInterstitialValid, what: "the first interstitial");
        // A bot that leaves the dish alone misses soon, which is all this test needs of the game itself; it still
        // starts games and taps buttons like the full bot.
        AutoplayBot.Create(new AutoplaySkill { playsDish = false }, 7);

        game.StepUntil(() => scene.State == GameState.Main, 120, "the bot's drag on the title");
        var first = MainGameModel.Instance.Play!;
        var result = game.Ui.Result;
        game.StepUntil(() => scene.State == GameState.Result, 60 * 60 * 3, "the end of the bot's game");
        Assert.Equal(GameResult.Failed, first.Result);
        var count = first.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(count, result.score!.Content);
        Assert.Equal(MainGameModel.Instance.BestScore.ToString(System.Globalization.CultureInfo.InvariantCulture), result.bestScore!.Content);

        game.StepUntil(() => AdMediation.ShownAdvert == AdFormat.Interstitial, 70, "the interstitial");
        // While the advert is up the button stays hidden, so the bot has nothing to tap.
        while (AdMediation.ShownAdvert == AdFormat.Interstitial)
        {
            Assert.False(result.buttonObject!.ActiveSelf);
            Assert.Equal(GameState.Result, scene.State);
            game.Step();
        }
        game.StepUntil(() => scene.State == GameState.Main, 60, "the bot's tap on the next button");
        Assert.Equal(ResultUI.State.End, result.Current);
        Assert.NotSame(first, MainGameModel.Instance.Play);
        Assert.Equal(new[] { "MainGame : Title", "MainGame : Main", "MainGame : Result", "MainGame : Main" },
            game.Lines.Messages(LogLevel.Info).Where(m => m.StartsWith("MainGame : ", StringComparison.Ordinal) && !m.EndsWith("SceneLoaded", StringComparison.Ordinal)));
        Assert.Empty(game.Lines.Messages(LogLevel.Error));
    }
}
