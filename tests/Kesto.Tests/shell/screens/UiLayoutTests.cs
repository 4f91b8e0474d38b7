/*
 * Walks one game through title, play and result at several window sizes and compares screen
 * rectangles in pixels. The window is sized before booting, and the banner's rectangle is measured
 * once on the title and then serves as the lower limit for the later screens. AssertInside does
 * the comparing.
 */
using Engine;
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Sdk.Ads;

namespace Kesto.Tests;

/// <summary>The screens fit windows of any shape: everything a player reads or presses stays inside the window and clear of the banner.</summary>
public sealed class UiLayoutTests
{
    private static void AssertInside(Rect screen, Component c, float above = 0f)
    {
        // Y grows upwards, so the banner's top edge is passed as the lowest y allowed; half a
        // pixel of slack absorbs rounding.
        var r = RectTransform.Of(c.SceneObject).ScreenRect;
        Assert.True(r.XMin >= screen.XMin - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMin >= above - 0.5f && r.YMax <= screen.YMax + 0.5f,
            $"{c.Name} at {r} leaves the window {screen} (or dips below y {above}).");
    }

    [Theory]
    [InlineData(450, 800)]
    [InlineData(1280, 720)]
    [InlineData(450, 1200)]
    [InlineData(2560, 1080)]
    [InlineData(800, 800)]
    [InlineData(360, 480)]
    public void Title_counter_level_bar_and_result_panel_stay_in_the_window_and_above_the_banner(int width, int height)
    {
        using var game = new HeadlessGame();
        AdMediation.Settings.DrawHouseAdverts = true;
        // With no interstitial loaded the result screen goes on to its next button by itself, and
        // no advert covers it when the tap target is checked.
        AdMediation.Settings.FailNextInterstitialLoads = int.MaxValue;
        game.Host.ResizeScreen(width, height);
        game.BootToTitle();
        game.StepUntil(() => AdNetworkManager.Instance.IsBannerShowing, what: "the banner");
        game.Step();
        var screen = new Rect(0, 0, width, height);
        var banner = AdMediation.View!.BannerRect!.ScreenRect;
        var ui = game.Ui;

        // The whole reference screen fits: the scale is the smaller of the two ratios.
        var canvas = ui.SceneObject.GetComponent<Canvas>()!;
        // At 1280 by 720 the ratios are about 1.707 and 0.540, so the height decides; at 450 by
        // 1200 they are 0.6 and about 0.900, so the width does.
        Assert.Equal(MathF.Min(width / 750f, height / 1334f), canvas.ScaleFactor, 4);

        var logo = ui.Title.SceneObject.Transform.Find("Logo")!.SceneObject.GetComponent<Text>()!;
        AssertInside(screen, logo, banner.YMax);

        var scene = ScreenDriver.StartMain(game);
        ScreenDriver.Land(game, scene, 3);
        AssertInside(screen, ui.count!, banner.YMax);
        AssertInside(screen, ui.progress!, banner.YMax);

        var result = ScreenDriver.EndGame(game);
        // The button stays hidden until the End state, so the hit test below needs this wait.
        game.StepUntil(() => result.Current == ResultUI.State.End, what: "the next button");
        var panel = result.SceneObject.Transform.Find("Panel")!.SceneObject.GetComponent<Image>()!;
        AssertInside(screen, panel, banner.YMax);
        AssertInside(screen, result.nextButton!, banner.YMax);
        // Being inside the window is not enough: the button's graphic must also be the topmost one
        // under its centre, or a tap would go elsewhere.
        Assert.Same(result.nextButton!.TargetGraphic, ScreenDriver.TopHit(game, ScreenDriver.Centre(result.nextButton)));
    }
}
