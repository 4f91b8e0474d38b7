/*
 * Plays a headless game to its result screen and checks how the interstitial there holds back the
 * next button. PlayToResult does the shared part, and each test then follows ResultUI from its Ad
 * state to End, where the button becomes active.
 */
using System.Numerics;
using Sdk.Ads;

namespace Kesto.Tests;

public sealed class InterstitialBetweenGamesTests
{
    private static ResultUI PlayToResult(HeadlessGame game)
    {
        var scene = game.BootToTitle();
        // The first interstitial has loaded by the time a game ends.
        game.StepUntil(() => AdNetworkManager.Instance.IsInterstitialValid, what: "the first interstitial");
        var finger = game.Engine.Input.Script;
        finger.Press(0, new Vector2(200f, 400f));
        // The finger stays down until the state is Main, since the press is what starts the game.
        game.StepUntil(() => scene.State == GameState.Main, 10, "the game's start");
        finger.Release(0);
        game.Step(2);
        // Ends the game directly, with no need to play until it is lost.
        MainGameModel.Instance.Play!.Failed();
        return game.Ui.Result;
    }

    [Fact]
    public void The_next_button_waits_for_the_headless_interstitial_to_close_itself()
    {
        using var game = new HeadlessGame();
        var result = PlayToResult(game);

        game.StepUntil(() => AdMediation.ShownAdvert == AdFormat.Interstitial, what: "the interstitial");
        Assert.Equal(ResultUI.State.Ad, result.Current);
        Assert.False(result.buttonObject!.ActiveSelf);
        Assert.True(AdNetworkManager.Instance.IsInterstitialShowing);

        game.StepUntil(() => result.Current == ResultUI.State.End, what: "the end of the advert step");
        Assert.Null(AdMediation.ShownAdvert);
        Assert.True(result.buttonObject.ActiveSelf);
        Assert.False(AdNetworkManager.Instance.IsInterstitialShowing);
    }

    [Fact]
    public void A_failing_show_lets_the_next_button_appear_at_once()
    {
        using var game = new HeadlessGame();
        // Set before the game reaches its result, so the first show fails. Loading still succeeds,
        // which PlayToResult waits for.
        AdMediation.Settings.FailNextInterstitialShows = 1;
        var result = PlayToResult(game);

        game.StepUntil(() => result.Current == ResultUI.State.Ad, what: "the advert step");
        game.Step(2);

        Assert.Equal(ResultUI.State.End, result.Current);
        Assert.True(result.buttonObject!.ActiveSelf);
    }
}
