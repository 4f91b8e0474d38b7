using System.Numerics;
using Engine.Core;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Sdk.Ads;

namespace Kesto.Tests;

public sealed class ResultUITests
{
    /// <summary>Boots, optionally waits for an interstitial to be ready, plays a game of <paramref name="landings"/> pancakes and ends it.</summary>
    private static ResultUI PlayToResult(HeadlessGame game, bool advertReady, int landings = 3)
    {
        game.BootToTitle();
        if (advertReady)
            game.StepUntil(() => AdNetworkManager.Instance.IsInterstitialValid, what: "the first interstitial");
        var scene = ScreenDriver.StartMain(game);
        ScreenDriver.Land(game, scene, landings);
        return ScreenDriver.EndGame(game);
    }

    /// <summary>Each label's layout width is the width of its present text, and its frame holds it.</summary>
    private static void AssertFramesFit(params Text[] labels)
    {
        foreach (var label in labels)
        {
            Assert.Equal(label.PreferredWidth, label.RectTransform.Size.X, 2);
            Assert.True(label.RectTransform.Parent!.Size.X >= label.PreferredWidth, $"{label.Name}'s frame is narrower than '{label.Content}'.");
        }
    }

    [Fact]
    public void Score_and_best_show_at_once_and_their_frames_fit_the_numbers_on_the_same_frame()
    {
        using var game = new HeadlessGame();
        var result = PlayToResult(game, advertReady: false, landings: 3);
        Assert.Equal(("3", "3"), (result.score!.Content, result.bestScore!.Content));
        AssertFramesFit(result.score, result.bestScore);
        var narrow = result.bestScore.RectTransform.Parent!.Size.X;

        game.StepUntil(() => result.Current == ResultUI.State.End, what: "the next button");
        ScreenDriver.TapNext(game);
        ScreenDriver.Land(game, game.GameScene!, 123);
        ScreenDriver.EndGame(game);
        // No frame has run since the game ended: only the screen's own rebuild can have laid the new numbers out.
        Assert.Equal(("123", "123"), (result.score.Content, result.bestScore.Content));
        AssertFramesFit(result.score, result.bestScore);
        Assert.True(result.bestScore.RectTransform.Parent!.Size.X > narrow);
    }

    [Theory]
    [InlineData("no interstitial ready")]
    [InlineData("adverts hidden by the debug switch")]
    public void Without_an_advert_the_next_button_appears_one_second_after_the_screen_opens(string why)
    {
        using var game = new HeadlessGame();
        var hidden = why.StartsWith("adverts hidden", StringComparison.Ordinal);
        if (!hidden)
            AdMediation.Settings.FailNextInterstitialLoads = int.MaxValue;
        var result = PlayToResult(game, advertReady: hidden);
        MainGameModel.IsHideBanner = hidden;
        Assert.Equal(ResultUI.State.Wait, result.Current);

        game.Step(59);
        Assert.False(result.buttonObject!.ActiveSelf);
        // The clip loads on first use, so it sounds from a frame after the screen opens.
        Assert.Contains("Result", SoundManager.Instance!.PlayingSE);
        game.Step(1);
        Assert.Equal(ResultUI.State.End, result.Current);
        Assert.True(result.buttonObject.ActiveInHierarchy);
        Assert.Null(AdMediation.ShownAdvert);
        // A hidden advert is not used up.
        Assert.Equal(hidden, AdNetworkManager.Instance.IsInterstitialValid);
    }

    [Fact]
    public void A_shown_interstitial_holds_the_next_button_until_the_player_closes_it()
    {
        using var game = new HeadlessGame();
        AdMediation.Settings.AutoClose = AutoCloseMode.Never;
        AdMediation.Settings.DrawHouseAdverts = true;
        var result = PlayToResult(game, advertReady: true);

        game.StepUntil(() => AdMediation.ShownAdvert == AdFormat.Interstitial, 70, "the interstitial");
        game.Step(300);
        Assert.Equal(ResultUI.State.Ad, result.Current);
        Assert.False(result.buttonObject!.ActiveSelf);

        var close = SceneObject.FindAll<Button>().Single(b => b.Name == "AdCloseButton");
        game.Engine.Input.Script.Tap(0, ScreenDriver.Centre(close));
        game.Step(2);
        Assert.Null(AdMediation.ShownAdvert);
        Assert.Equal(ResultUI.State.End, result.Current);
        Assert.True(result.buttonObject.ActiveInHierarchy);
        // The advert's canvas is gone from over the button, so a tap reaches it.
        Assert.Same(result.nextButton!.TargetGraphic, ScreenDriver.TopHit(game, ScreenDriver.Centre(result.nextButton)));
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_lets_the_next_button_appear_at_once()
    {
        using var game = new HeadlessGame();
        AdMediation.Settings.FailNextInterstitialShows = 1;
        var result = PlayToResult(game, advertReady: true);
        game.StepUntil(() => result.Current != ResultUI.State.Wait, 70, "the advert step");
        // The advert SDK reports the failure on the frame after the show.
        game.Step();
        Assert.Null(AdMediation.ShownAdvert);
        Assert.Equal(ResultUI.State.End, result.Current);
        Assert.True(result.buttonObject!.ActiveInHierarchy);
    }

    [Fact]
    public void A_tap_where_the_button_will_be_does_nothing_before_it_shows()
    {
        using var game = new HeadlessGame();
        var result = PlayToResult(game, advertReady: false);
        var nexts = 0;
        using var _ = result.OnNextAsObservable().Subscribe(_ => nexts++);
        // Where the button is drawn once shown: its rectangle is laid out while hidden too.
        ScreenDriver.TapNext(game);
        Assert.Equal(0, nexts);
        Assert.Equal(GameState.Result, game.GameScene!.State);
    }

    [Theory]
    [InlineData(10, 1, 1f)]
    [InlineData(26, 1, 1f)]
    [InlineData(40, 2, 1f)]
    // The quiet period is real time: with game time stopped by the console the button still reopens.
    [InlineData(10, 1, 0f)]
    [InlineData(40, 2, 0f)]
    public void Taps_on_the_next_button_within_half_a_second_of_an_accepted_one_are_dropped(int framesBetween, int accepted, float timeScale)
    {
        using var game = new HeadlessGame();
        var result = PlayToResult(game, advertReady: false);
        var nexts = 0;
        using var _ = result.OnNextAsObservable().Subscribe(_ => nexts++);
        game.StepUntil(() => result.Current == ResultUI.State.End, what: "the next button");
        game.Engine.Time.TimeScale = timeScale;

        ScreenDriver.TapNext(game);
        Assert.Equal(GameState.Main, game.GameScene!.State);
        // The first tap started a game and hid the screen; it is put back so that only the throttle stands in the way.
        result.SceneObject.SetActive(true);
        game.Step(framesBetween);
        ScreenDriver.TapNext(game);

        Assert.Equal(accepted, nexts);
        Assert.Equal(1, game.Lines.Messages().Count(m => m == "MainGame : Main") - 1);
    }
}
