/*
 * Drives the static AdMediation through its public calls and checks the state and events that come
 * back. Time moves by stepping the SdkHost, so a latency or a video's length is crossed by
 * choosing how many seconds to step. A typical test makes a host, calls Init, adjusts Settings,
 * subscribes through Listen, then steps and compares the event list in order. Listen records only
 * what is raised after it is called, so its place in a test decides which events the test sees.
 */
using Engine.Diagnostics;
using Sdk.Ads;

namespace Sdk.Tests.Ads;

public sealed class AdMediationTests
{
    /// <summary>Every event of one kind of advert the SDK raises, in order, as "Name" or "Name(arg)".</summary>
    private static List<string> Listen(string kind)
    {
        // The caller gets this same list and the handlers go on filling it, so a test can read it
        // again after each step.
        var kept = new List<string>();
        // Handlers are attached for the adverts of the other kinds too; the recorder drops their
        // names on arrival. An event added to the SDK needs a line below before a test can see it.
        var events = new Recorder(kept, kind);
        AdMediation.InterstitialAdReady += () => events.Add("InterstitialReady");
        AdMediation.InterstitialAdLoadFailed += e => events.Add($"InterstitialLoadFailed({e.Code})");
        AdMediation.InterstitialAdOpened += () => events.Add("InterstitialOpened");
        AdMediation.InterstitialAdShowSucceeded += () => events.Add("InterstitialShowSucceeded");
        AdMediation.InterstitialAdShowFailed += e => events.Add($"InterstitialShowFailed({e.Code})");
        AdMediation.InterstitialAdClicked += () => events.Add("InterstitialClicked");
        AdMediation.InterstitialAdClosed += () => events.Add("InterstitialClosed");
        AdMediation.RewardedVideoAvailabilityChanged += v => events.Add($"RewardedAvailable({v})");
        AdMediation.RewardedVideoAdOpened += () => events.Add("RewardedOpened");
        AdMediation.RewardedVideoAdStarted += () => events.Add("RewardedStarted");
        AdMediation.RewardedVideoAdEnded += () => events.Add("RewardedEnded");
        AdMediation.RewardedVideoAdRewarded += p => events.Add($"Rewarded({p.RewardName},{p.RewardAmount})");
        AdMediation.RewardedVideoAdClosed += () => events.Add("RewardedClosed");
        AdMediation.RewardedVideoAdShowFailed += e => events.Add($"RewardedShowFailed({e.Code})");
        AdMediation.RewardedVideoAdClicked += p => events.Add($"RewardedClicked({p.RewardName})");
        AdMediation.BannerAdLoaded += () => events.Add("BannerLoaded");
        AdMediation.BannerAdLoadFailed += e => events.Add($"BannerLoadFailed({e.Code})");
        AdMediation.BannerAdClicked += () => events.Add("BannerClicked");
        AdMediation.BannerAdScreenPresented += () => events.Add("BannerScreenPresented");
        AdMediation.BannerAdScreenDismissed += () => events.Add("BannerScreenDismissed");
        AdMediation.BannerAdLeftApplication += () => events.Add("BannerLeftApplication");
        return kept;
    }

    /// <summary>Keeps only the names that start with the kind of advert under test.</summary>
    private sealed class Recorder(List<string> kept, string kind)
    {
        public void Add(string name)
        {
            // The match is on the beginning of the name, so the kind "Rewarded" keeps both
            // "RewardedClosed" and "Rewarded(Reward,1)".
            if (name.StartsWith(kind, StringComparison.Ordinal))
                kept.Add(name);
        }
    }

    [Fact]
    public void Interstitial_loads_after_the_latency_in_game_time_and_merges_a_second_request()
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        var events = Listen("Interstitial");
        var requests = 0;
        // LoadRequested is raised for each call, even one merged into a load in flight, so it
        // counts 2 here while InterstitialReady comes once.
        AdMediation.LoadRequested += f => requests += f == AdFormat.Interstitial ? 1 : 0;
        AdMediation.Settings.LoadLatencySeconds = 0.5f;

        AdMediation.LoadInterstitial();
        AdMediation.LoadInterstitial();
        // 0.45 s stops short of the 0.5 s latency; the 0.1 s stepped later brings the total to
        // 0.55 s, just past it.
        sdk.StepSeconds(0.45f);
        Assert.False(AdMediation.IsInterstitialReady());
        Assert.DoesNotContain("InterstitialReady", events);

        sdk.StepSeconds(0.1f);
        Assert.True(AdMediation.IsInterstitialReady());
        Assert.Equal(2, requests);
        Assert.Single(events, "InterstitialReady");
    }

    [Fact]
    public void Latency_counts_game_time_so_a_time_scale_of_zero_holds_the_load()
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        // With the scale at zero, the 3 s stepped below add no game time, though they would
        // otherwise be ample for the load.
        sdk.Engine.Time.TimeScale = 0f;
        AdMediation.LoadInterstitial();
        sdk.StepSeconds(3f);
        Assert.False(AdMediation.IsInterstitialReady());
        sdk.Engine.Time.TimeScale = 1f;
        // The held load finishes without a new request, once 1.1 s have been stepped at normal
        // scale. Other tests here use the same 1.1 s to pass the default latency.
        sdk.StepSeconds(1.1f);
        Assert.True(AdMediation.IsInterstitialReady());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Injected_load_failures_fail_that_many_loads_then_loads_succeed(bool synchronously)
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        var events = Listen("Interstitial");
        // Each failing load takes one off this counter: 2, 1, 0. The third load then succeeds, and
        // the last assert checks that the counter rests at 0.
        AdMediation.Settings.FailNextInterstitialLoads = 2;
        AdMediation.Settings.FailSynchronously = synchronously;

        AdMediation.LoadInterstitial();
        // A synchronous failure is raised inside LoadInterstitial, so it is in the list before any
        // step. Otherwise the list stays empty until time has been stepped. The final sequence is
        // the same for both.
        Assert.Equal(synchronously ? ["InterstitialLoadFailed(509)"] : [], events);
        sdk.StepSeconds(1.1f);
        // Each load is stepped to its end before the next request, because a request made during a
        // load would merge with it and not use up a failure of its own.
        AdMediation.LoadInterstitial();
        sdk.StepSeconds(1.1f);
        AdMediation.LoadInterstitial();
        sdk.StepSeconds(1.1f);

        Assert.Equal(["InterstitialLoadFailed(509)", "InterstitialLoadFailed(509)", "InterstitialReady"], events);
        Assert.Equal(0, AdMediation.Settings.FailNextInterstitialLoads);
    }

    [Fact]
    public void Loads_before_init_fail_as_not_initialised()
    {
        using var sdk = new SdkHost();
        var events = Listen("");
        // Init is left out on purpose: the calls do not throw, and the refusal arrives as a
        // load-failed event with code 508 for each format.
        AdMediation.LoadInterstitial();
        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        sdk.StepSeconds(1.1f);
        Assert.Equal(["InterstitialLoadFailed(508)", "BannerLoadFailed(508)"], events);
        Assert.False(AdMediation.IsBannerLoaded);
    }

    [Fact]
    public void Showing_an_interstitial_reports_opened_after_the_call_and_the_close_button_closes_it()
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        // Without this the advert could close by itself during the 10 s step below, and the close
        // under test would not be the one made by hand.
        AdMediation.Settings.AutoClose = AutoCloseMode.Never;
        AdMediation.LoadInterstitial();
        sdk.StepSeconds(1.1f);
        // Subscribing after the load keeps InterstitialReady out of the list compared at the end.
        var events = Listen("Interstitial");

        AdMediation.ShowInterstitial();
        // The state changes inside the call: the advert counts as shown and the loaded one is used
        // up. The opened and show-succeeded events wait for the next step, so a caller gets
        // control back before its handlers run.
        Assert.Empty(events);
        Assert.Equal(AdFormat.Interstitial, AdMediation.ShownAdvert);
        Assert.False(AdMediation.IsInterstitialReady());
        sdk.Step();
        AdMediation.ClickInterstitial();
        sdk.StepSeconds(10f);
        Assert.Equal(AdFormat.Interstitial, AdMediation.ShownAdvert);

        // The result tells whether an advert was there to close. The second call returns false and
        // raises nothing, which is why the list holds a single InterstitialClosed.
        Assert.True(AdMediation.CloseShownAdvert());
        Assert.Null(AdMediation.ShownAdvert);
        Assert.False(AdMediation.CloseShownAdvert());
        Assert.Equal(["InterstitialOpened", "InterstitialShowSucceeded", "InterstitialClicked", "InterstitialClosed"], events);
    }

    [Fact]
    public void In_the_headless_host_the_interstitial_closes_by_itself_after_the_auto_close_time()
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        AdMediation.Settings.AutoCloseSeconds = 1.5f;
        AdMediation.LoadInterstitial();
        sdk.StepSeconds(1.1f);
        // If the close event never came, this negative start value would make the difference fall
        // outside the range checked below.
        var closedAt = -1d;
        AdMediation.InterstitialAdClosed += () => closedAt = sdk.Now;

        var shownAt = sdk.Now;
        AdMediation.ShowInterstitial();
        // 1.4 s is short of the 1.5 s limit, and the further 0.2 s passes it. The upper bound of
        // 1.55 leaves a little room for the close to land on a step after the exact moment.
        sdk.StepSeconds(1.4f);
        Assert.Equal(AdFormat.Interstitial, AdMediation.ShownAdvert);
        sdk.StepSeconds(0.2f);

        Assert.Null(AdMediation.ShownAdvert);
        Assert.InRange(closedAt - shownAt, 1.5, 1.55);
    }

    [Theory]
    [InlineData("nothing loaded", 520)]
    [InlineData("show fails", 1037)]
    [InlineData("another advert on screen", 1036)]
    public void A_show_that_cannot_happen_reports_show_failed_after_the_call(string situation, int code)
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        AdMediation.Settings.AutoClose = AutoCloseMode.Never;
        // The other two cases need a loaded interstitial, or they would fail with 520 for having
        // nothing to show.
        if (situation != "nothing loaded")
        {
            AdMediation.LoadInterstitial();
            sdk.StepSeconds(1.1f);
        }
        if (situation == "show fails")
            AdMediation.Settings.FailNextInterstitialShows = 1;
        if (situation == "another advert on screen")
        {
            // No rewarded video is requested: one loads by itself after Init. It must be on screen
            // before the interstitial is shown to bring about code 1036.
            sdk.StepSeconds(1.1f);
            AdMediation.ShowRewardedVideo();
        }
        var events = Listen("Interstitial");

        AdMediation.ShowInterstitial();
        // Even a show refused at once is reported on the next step, as a successful one is.
        Assert.Empty(events);
        sdk.Step();

        Assert.Equal([$"InterstitialShowFailed({code})"], events);
        // The check is not for null, because in the third case a rewarded video was put on screen
        // beforehand.
        Assert.NotEqual(AdFormat.Interstitial, AdMediation.ShownAdvert);
    }

    [Theory]
    [InlineData(RewardedEventOrder.RewardedThenClosed, new[] { "RewardedEnded", "Rewarded(Reward,1)", "RewardedClosed" })]
    [InlineData(RewardedEventOrder.ClosedThenRewarded, new[] { "RewardedEnded", "RewardedClosed", "Rewarded(Reward,1)" })]
    public void A_rewarded_video_watched_to_the_end_reports_reward_and_close_in_the_set_order(RewardedEventOrder order, string[] tail)
    {
        using var sdk = new SdkHost();
        // No Rewarded event is raised unless this is switched on, as a later test checks.
        AdMediation.SetClientSideCallbacks(true);
        AdMediation.Init("1234abcd");
        AdMediation.Settings.RewardedEventOrder = order;
        AdMediation.Settings.RewardedVideoSeconds = 3f;
        AdMediation.Settings.AutoClose = AutoCloseMode.Never;
        sdk.StepSeconds(1.1f);
        Assert.True(AdMediation.IsRewardedVideoAvailable());
        var events = Listen("Rewarded");

        AdMediation.ShowRewardedVideo();
        // 3.1 s runs just past the 3 s video. The reward counts as earned while the advert is
        // still up, since only the call below closes it.
        sdk.StepSeconds(3.1f);
        Assert.True(AdMediation.IsRewardEarned);
        AdMediation.CloseShownAdvert();

        // Three fixed events and the three of the tail make six. Take leaves out anything after
        // them, such as news of the next video. No step follows the close, so both orders must be
        // complete when CloseShownAdvert returns.
        Assert.Equal(["RewardedAvailable(False)", "RewardedOpened", "RewardedStarted", .. tail], events.Take(3 + tail.Length));
        // After the close the next video loads by itself.
        sdk.StepSeconds(1.1f);
        Assert.Equal("RewardedAvailable(True)", events[^1]);
    }

    [Fact]
    public void A_rewarded_video_closed_before_its_end_grants_nothing()
    {
        using var sdk = new SdkHost();
        AdMediation.SetClientSideCallbacks(true);
        AdMediation.Init("1234abcd");
        // This order puts the reward after the close, so a wrongly granted one would turn up late;
        // the 10 s stepped after closing give it time to appear.
        AdMediation.Settings.RewardedEventOrder = RewardedEventOrder.ClosedThenRewarded;
        sdk.StepSeconds(1.1f);
        var events = Listen("Rewarded");

        AdMediation.ShowRewardedVideo();
        sdk.StepSeconds(1f);
        AdMediation.CloseShownAdvert();
        sdk.StepSeconds(10f);

        Assert.Contains("RewardedClosed", events);
        // The opening bracket singles out the reward event, since the other names begin with
        // "Rewarded" too.
        Assert.DoesNotContain(events, e => e.StartsWith("Rewarded(", StringComparison.Ordinal) || e == "RewardedEnded");
    }

    [Fact]
    public void Without_client_side_callbacks_no_reward_event_is_raised()
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        sdk.StepSeconds(1.1f);
        var events = Listen("Rewarded");
        AdMediation.ShowRewardedVideo();
        // Nothing closes the advert by hand, so the 10 s must cover both the video and its
        // automatic close.
        sdk.StepSeconds(10f);
        Assert.Contains("RewardedEnded", events);
        Assert.Contains("RewardedClosed", events);
        Assert.DoesNotContain(events, e => e.StartsWith("Rewarded(", StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_loads_hidden_and_only_a_loaded_banner_is_displayed_or_hidden()
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        var events = Listen("Banner");

        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        // A display call made during the load is dropped and not remembered: once loaded, the
        // banner stays hidden until it is asked for again.
        AdMediation.DisplayBanner();
        Assert.False(AdMediation.IsBannerVisible);
        sdk.StepSeconds(1.1f);
        Assert.True(AdMediation.IsBannerLoaded);
        Assert.False(AdMediation.IsBannerVisible);

        AdMediation.DisplayBanner();
        Assert.True(AdMediation.IsBannerVisible);
        // Hiding keeps the banner loaded, so the next display call needs no new load. Destroying
        // it clears both states.
        AdMediation.HideBanner();
        Assert.False(AdMediation.IsBannerVisible);
        AdMediation.DisplayBanner();
        AdMediation.DestroyBanner();
        Assert.False(AdMediation.IsBannerLoaded);
        Assert.False(AdMediation.IsBannerVisible);
        // Displaying, hiding and destroying raise no banner events; only the load did.
        Assert.Equal(["BannerLoaded"], events);
    }

    [Fact]
    public void A_new_banner_request_or_a_destroy_cancels_the_load_in_flight()
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        var events = Listen("Banner");

        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        sdk.StepSeconds(0.5f);
        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        // 1.1 s have now passed since the first request, enough for it to have loaded had it not
        // been cancelled. The second has had only 0.6 s and needs the next 0.5 s.
        sdk.StepSeconds(0.6f);
        Assert.Empty(events);
        sdk.StepSeconds(0.5f);
        Assert.Equal(["BannerLoaded"], events);
        // The position shows that the load that finished was the second one.
        Assert.Equal(BannerPosition.Top, AdMediation.BannerPosition);

        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        AdMediation.DestroyBanner();
        sdk.StepSeconds(2f);
        Assert.Equal(["BannerLoaded"], events);
        Assert.False(AdMediation.IsBannerLoading);
    }

    [Theory]
    [InlineData(false, new[] { "BannerClicked", "BannerScreenPresented", "BannerScreenDismissed" })]
    [InlineData(true, new[] { "BannerClicked", "BannerLeftApplication" })]
    public void Clicking_the_displayed_banner_reports_the_click_and_where_it_led(bool leaves, string[] expected)
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        AdMediation.Settings.BannerClickLeavesApplication = leaves;
        AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        sdk.StepSeconds(1.1f);
        var events = Listen("Banner");

        AdMediation.ClickBanner();
        // A banner that is loaded but not displayed ignores clicks.
        Assert.Empty(events);
        AdMediation.DisplayBanner();
        AdMediation.ClickBanner();

        // No step is needed after the click: its events are raised inside the call, unlike those
        // of a show.
        Assert.Equal(expected, events);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_still_run()
    {
        using var sdk = new SdkHost();
        using var log = Log.Capture();
        AdMediation.Init("1234abcd");
        var reached = false;
        // The throwing handler is subscribed first on purpose. A plain delegate call would stop at
        // its exception and never reach the second one.
        AdMediation.InterstitialAdReady += () => throw new InvalidOperationException("boom");
        AdMediation.InterstitialAdReady += () => reached = true;

        AdMediation.LoadInterstitial();
        sdk.StepSeconds(1.1f);

        Assert.True(reached);
        Assert.True(AdMediation.IsInterstitialReady());
        Assert.True(log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Reset_cancels_pending_loads_so_nothing_reaches_the_next_test()
    {
        using var sdk = new SdkHost();
        AdMediation.Init("1234abcd");
        AdMediation.LoadInterstitial();
        AdMediation.Reset();
        // A second Init is needed so that the final check means the load was cancelled, and not
        // just that the SDK was uninitialised. The 2 s stepped are well past the default latency.
        AdMediation.Init("1234abcd");
        sdk.StepSeconds(2f);
        Assert.False(AdMediation.IsInterstitialReady());
    }
}
