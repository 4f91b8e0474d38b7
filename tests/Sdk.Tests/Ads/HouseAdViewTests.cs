/*
 * Checks what the house adverts draw, and that clicks on them reach AdMediation, without a real
 * window. DrawingHost asks for the drawing that a headless host otherwise leaves out; the tests
 * then load and show an advert, read its rectangles and texts through View, and press on it with
 * Click. Where an advert is drawn is thus tested together with the events it raises.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Typography;
using Sdk.Ads;

namespace Sdk.Tests.Ads;

/// <summary>The house adverts as the window draws them, inspected and clicked through the UI event system headless.</summary>
public sealed class HouseAdViewTests
{
    /// <summary>
    /// Settings and texts are in place before Init. The caller owns the returned host and must
    /// dispose of it.
    /// </summary>
    private static SdkHost DrawingHost()
    {
        var sdk = new SdkHost();
        AdMediation.Settings.DrawHouseAdverts = true;
        // An advert stays up until a test closes it, so stepping time cannot remove it during an
        // inspection.
        AdMediation.Settings.AutoClose = AutoCloseMode.Never;
        AdMediation.Settings.Texts = new HouseAdTexts
        {
            Title = "Test app",
            Banner = "Test app — stack higher!",
            Interstitial = "— stack higher! —",
            RewardedVideo = "Watch to the end",
        };
        AdMediation.SetClientSideCallbacks(true);
        AdMediation.Init("1234abcd");
        return sdk;
    }

    /// <summary>
    /// A click is three samples at one point: the pointer arrives released, presses, then releases.
    /// They go straight to the event system, so the click is handled without stepping the host.
    /// </summary>
    private static void Click(SdkHost sdk, Vector2 screenPoint)
    {
        var events = sdk.Engine.UI.EventSystem;
        events.Process(new PointerSample(screenPoint, false));
        events.Process(new PointerSample(screenPoint, true));
        events.Process(new PointerSample(screenPoint, false));
    }

    private static Vector2 Centre(Component c) => c.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Throwing here gives a clear message when drawing was not switched on, where a null would
    /// fail later in the test.
    /// </summary>
    private static HouseAdView View => AdMediation.View ?? throw new InvalidOperationException("No house-advert view was built.");

    [Fact]
    public void The_full_window_advert_shows_the_picture_the_app_hands_in_at_its_aspect_and_none_without_one()
    {
        using var sdk = DrawingHost();
        AdMediation.LoadInterstitial();
        sdk.StepSeconds(1.1f);
        AdMediation.ShowInterstitial();
        sdk.Step();
        // Without a picture the advert is its texts alone: the stand-in draws no art of its own.
        Assert.False(View.Picture!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(View.FullScreen!.GetComponentsInChildren<Engine.UI.Widgets.Image>(includeInactive: true), i => i.Sprite != null);
        AdMediation.CloseShownAdvert();

        // The buffer is width × height × 4 bytes, 32 in all. Width and height differ so that a
        // stretched picture would be noticed.
        using var picture = Sprite.Create(4, 2, new byte[4 * 2 * 4], name: "AppPicture");
        AdMediation.Settings.Picture = picture;
        AdMediation.LoadInterstitial();
        sdk.StepSeconds(1.1f);
        AdMediation.ShowInterstitial();
        sdk.Step();

        Assert.True(View.Picture.SceneObject.ActiveInHierarchy);
        Assert.Same(picture, View.Picture.Sprite);
        var size = View.Picture.RectTransform.SizeDelta;
        // 4 by 2 gives a ratio of 2. Only the shape is checked, so the advert may scale the
        // picture freely.
        Assert.Equal(2f, size.X / size.Y, 0.001f);
    }

    [Fact]
    public void Without_a_window_nothing_is_built_unless_asked()
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        sdk.StepSeconds(1.1f);
        AdMediation.DisplayBanner();
        Assert.True(AdMediation.IsBannerVisible);
        // The banner counts as visible although nothing is drawn: the advert's state does not
        // depend on a view.
        Assert.Null(AdMediation.View);
        Assert.Null(SceneObject.Find(HouseAdView.ObjectName));
    }

    [Fact]
    public void The_displayed_banner_is_a_strip_across_the_bottom_of_the_window_and_takes_clicks()
    {
        using var sdk = DrawingHost();
        var clicks = 0;
        AdMediation.BannerAdClicked += () => clicks++;
        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        sdk.StepSeconds(1.1f);
        AdMediation.DisplayBanner();

        var strip = View.BannerRect!;
        Assert.True(strip.SceneObject.ActiveInHierarchy);
        var rect = strip.ScreenRect;
        Assert.Equal(0f, rect.X, 0.5f);
        Assert.Equal(0f, rect.Y, 0.5f);
        Assert.Equal(sdk.Engine.Screen.Width, rect.Width, 0.5f);
        // The standard banner's shape at the window's width.
        Assert.Equal(50f / 320f, rect.Height / rect.Width, 0.01f);

        Click(sdk, rect.Center);
        Assert.Equal(1, clicks);

        AdMediation.HideBanner();
        Assert.False(strip.SceneObject.ActiveInHierarchy);
        // The same point is clicked again, so the count staying at 1 shows that a hidden strip no
        // longer takes clicks.
        Click(sdk, rect.Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_interstitial_fills_the_window_and_its_close_button_closes_it()
    {
        using var sdk = DrawingHost();
        var events = new List<string>();
        AdMediation.InterstitialAdClicked += () => events.Add("clicked");
        AdMediation.InterstitialAdClosed += () => events.Add("closed");
        AdMediation.LoadInterstitial();
        sdk.StepSeconds(1.1f);

        AdMediation.ShowInterstitial();
        sdk.Step();
        var screen = View.FullScreen!;
        Assert.True(screen.ActiveInHierarchy);
        var rect = screen.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(0f, rect.X, 0.5f);
        Assert.Equal(0f, rect.Y, 0.5f);
        Assert.Equal(sdk.Engine.Screen.Width, rect.Width, 0.5f);
        Assert.Equal(sdk.Engine.Screen.Height, rect.Height, 0.5f);
        Assert.Contains("stack higher!", View.FullScreenLine!.Content, StringComparison.Ordinal);

        // Height runs up from the bottom, so this point is in the lower middle, clear of the close
        // button: it must report a click and leave the advert open.
        Click(sdk, new Vector2(rect.Width * 0.5f, rect.Height * 0.3f));
        Click(sdk, Centre(View.CloseButton!));

        Assert.Equal(["clicked", "closed"], events);
        Assert.False(screen.ActiveInHierarchy);
        Assert.Null(AdMediation.ShownAdvert);
    }

    [Fact]
    public void The_rewarded_video_counts_down_to_its_reward()
    {
        using var sdk = DrawingHost();
        AdMediation.Settings.RewardedVideoSeconds = 3f;
        var rewards = 0;
        AdMediation.RewardedVideoAdRewarded += _ => rewards++;
        // The video loads by itself after Init, so waiting is enough.
        sdk.StepSeconds(1.1f);

        AdMediation.ShowRewardedVideo();
        sdk.Step();
        Assert.Equal("Reward in 3 s", View.Countdown!.Content);
        sdk.StepSeconds(1.5f);
        // Slightly less than 1.5 s is left and reads as 2, so a part second counts as a whole one.
        Assert.Equal("Reward in 2 s", View.Countdown.Content);
        // 1.5 + 1.6 = 3.1 s, past the 3 s video. The reward is raised here, before the advert is
        // closed.
        sdk.StepSeconds(1.6f);
        Assert.Equal("Reward earned!", View.Countdown.Content);
        Assert.Equal(1, rewards);

        Click(sdk, Centre(View.CloseButton!));
        Assert.Null(AdMediation.ShownAdvert);
        Assert.False(View.FullScreen!.ActiveInHierarchy);
    }
}
