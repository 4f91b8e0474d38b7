/*
 * Plays three games in one session and checks when the result card celebrates. The first two land
 * 5 and then 10 pancakes, so each sets a new best and must show the ribbon, confetti and fanfare;
 * the third lands 1 and must show none of them. The same confetti pieces are followed through all
 * the games, so a celebration has to clean up after itself to pass the next round.
 */
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Kesto.Tests;

public sealed class ResultCelebrationTests
{
    [Fact]
    public void A_new_best_swings_the_ribbon_in_clear_of_the_heading_throws_the_same_confetti_each_time_and_plays_the_fanfare()
    {
        using var game = new HeadlessGame();
        // With adverts hidden no interstitial holds the card back, so the next button comes on
        // time.
        MainGameModel.IsHideBanner = true;
        var scene = ScreenDriver.StartMain(game);
        var result = game.Ui.Result;
        var celebration = result.celebration!;
        var heading = result.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == "Heading");
        var confetti = celebration.pieces;
        Assert.NotEmpty(confetti);

        for (var round = 1; round <= 2; round++)
        {
            ScreenDriver.Land(game, scene, round * 5);
            ScreenDriver.EndGame(game);
            game.StepUntil(() => scene.State == GameState.Result, 10, "the result");
            Assert.True(MainGameModel.Instance.IsNewBest);
            var ribbon = RectTransform.Of(result.newBestRibbon!);
            var scales = new List<float>();
            for (var i = 0; i < 40; i++)
            {
                game.Step();
                scales.Add(ribbon.LocalScale.X);
            }
            // In from nothing, past full size, settling at it.
            Assert.Equal(0f, scales[0], 3);
            Assert.True(scales.Max() > 1.05f, string.Join(", ", scales));
            // The swing overshoots, so the last of the 40 samples is compared to one decimal only.
            Assert.Equal(1f, scales[^1], 1);
            var band = ribbon.ScreenRect;
            var words = heading.RectTransform.ScreenRect;
            // Clear of it by a good part of its own height, not by a hair.
            Assert.True(band.YMin - words.YMax > band.Height * 0.25f, $"the ribbon {band} touches the heading {words}");
            Assert.All(confetti, piece => Assert.True(piece.SceneObject.ActiveSelf));
            Assert.Contains(nameof(SEName.Fanfare), SoundManager.Instance!.PlayingSE);
            // The card's own steps keep their time.
            game.StepUntil(() => result.Current == ResultUI.State.End, 40, "the next button a second after the card opened");
            game.Step(120);
            Assert.All(confetti, piece => Assert.False(piece.SceneObject.ActiveSelf));
            Assert.False(celebration.IsPlaying);
            // The number of pieces must not grow from round to round: they are reused, not built
            // again.
            Assert.Equal(confetti.Length, result.GetComponentsInChildren<Image>(true).Count(i => i.SceneObject.Name == "Piece"));
            ScreenDriver.TapNext(game);
            game.StepUntil(() => scene.State == GameState.Main, 10, "the next game");
        }

        // A game that beats nothing: no swing, no confetti, no fanfare.
        ScreenDriver.Land(game, scene, 1);
        ScreenDriver.EndGame(game);
        game.StepUntil(() => scene.State == GameState.Result, 10, "the last result");
        game.Step(40);
        Assert.False(result.newBestRibbon!.ActiveSelf);
        Assert.All(confetti, piece => Assert.False(piece.SceneObject.ActiveSelf));
        Assert.DoesNotContain(nameof(SEName.Fanfare), SoundManager.Instance!.PlayingSE);
    }
}
