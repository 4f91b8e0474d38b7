/*
 * Drives AdNetworkManager through its load, show, close and failure paths in a headless engine
 * where time moves only when a test steps it. Failures and timings are set on
 * AdMediation.Settings, mostly through InitializeAds, which applies them before the manager
 * requests its first load. Results are read from three places: the callbacks a test records, the
 * state AdMediation reports, and the manager's own event log in AdLog. Where the order or lateness
 * of an SDK event matters, a test calls the manager's event method directly instead of waiting for
 * the SDK.
 */
using Sdk.Ads;

namespace Kesto.Tests;

public sealed class AdNetworkManagerTests
{
    [Theory]
    // Keys of the test's own, written into the deployment setting: the manager must take them from there.
    [InlineData(true, "0a1b2c3d", "9e8f7a6b5", "0a1b2c3d")]
    [InlineData(false, "0a1b2c3d", "9e8f7a6b5", "9e8f7a6b5")]
    [InlineData(true, "77aa00ff", "123456789", "77aa00ff")]
    [InlineData(false, "77aa00ff", "123456789", "123456789")]
    public void The_sdk_is_initialised_with_the_test_key_in_debug_mode_and_the_app_key_otherwise(
        bool debug, string testAppKey, string appKey, string expected)
    {
        using var game = new HeadlessGame(start: false, editContent: root => File.WriteAllText(
            Path.Combine(root, "Resources", AdConfig.ConfigName + ".json"), $$"""{"testAppKey":"{{testAppKey}}","appKey":"{{appKey}}"}"""));
        // The mode is set before Initialize, because that call chooses the key and hands it to
        // AdMediation. With true the first row yields 0a1b2c3d, with false the second yields
        // 9e8f7a6b5.
        ZQ.BasicConfig.DebugModeOverride = debug;
        AdNetworkManager.Instance.Initialize();
        Assert.Equal(expected, AdMediation.AppKey);
    }

    [Theory]
    // A key of the wrong form must stop at the first read, not silently serve no adverts.
    [InlineData("0a1b2c3", "9e8f7a6b5", "testAppKey")]
    [InlineData("0a1b2c3d", "9E8F7A6B5", "appKey")]
    public void A_deployment_setting_with_a_malformed_key_is_refused_when_first_read(string testAppKey, string appKey, string field)
    {
        using var game = new HeadlessGame(start: false, editContent: root => File.WriteAllText(
            Path.Combine(root, "Resources", AdConfig.ConfigName + ".json"), $$"""{"testAppKey":"{{testAppKey}}","appKey":"{{appKey}}"}"""));
        // Reading Instance is what loads and checks the setting. The first row's test key has
        // seven characters where the accepted ones have eight, and the second row's app key has
        // capitals. The message has to name the offending field.
        var e = Assert.Throws<InvalidOperationException>(() => AdConfig.Instance);
        Assert.Contains(field + " must be", e.Message);
    }

    [Fact]
    public void ShowInterstitial_with_nothing_ready_calls_onError_before_it_returns_and_shows_nothing()
    {
        using var m = new MonetizationHost();
        // The single load made by Initialize fails. InitializeAds waits only 0.05 s beyond the
        // load latency, so the two-second retry has not happened yet and nothing is ready to show.
        var ads = m.InitializeAds(s => s.FailNextInterstitialLoads = 1);
        var calls = new List<string>();

        ads.ShowInterstitial(() => calls.Add("closed"), () => calls.Add("error"));

        // No frame has been stepped since the show, so the error callback must have run inside the
        // call.
        Assert.Equal(["error"], calls);
        Assert.False(ads.IsInterstitialShowing);
        Assert.Null(AdMediation.ShownAdvert);
        // The callbacks were cleared: a late close reported by the SDK calls nothing more.
        ads.InterstitialAdClosedEvent();
        Assert.Equal(["error"], calls);
    }

    [Fact]
    public void A_shown_interstitial_calls_only_its_closed_callback_and_the_next_load_is_requested_before_it_runs()
    {
        using var m = new MonetizationHost();
        var ads = m.InitializeAds();
        var requests = 0;
        // Subscribed after InitializeAds, so the first load is not counted and a count of 1 can
        // only be the reload.
        AdMediation.LoadRequested += f => requests += f == AdFormat.Interstitial ? 1 : 0;
        var calls = new List<string>();

        // The text is built when the callback runs. If the reload were requested after the
        // callback, it would read "closed after 0 request(s)".
        ads.ShowInterstitial(() => calls.Add($"closed after {requests} request(s)"), () => calls.Add("error"));
        Assert.True(ads.IsInterstitialShowing);
        Assert.Empty(calls);
        m.StepSeconds(AdMediation.Settings.AutoCloseSeconds + 0.1f);

        Assert.Equal(["closed after 1 request(s)"], calls);
        Assert.False(ads.IsInterstitialShowing);
        // The show emptied the log, so the ready line of the first load is gone. The reload has
        // had only about 0.1 s, so its own ready line is not there yet either.
        Assert.Equal(["InterstitialAdOpenedEvent", "InterstitialAdShowSucceededEvent", "InterstitialAdClosedEvent"], m.AdLog);
        m.StepSeconds(1.1f);
        Assert.True(ads.IsInterstitialValid);
    }

    [Fact]
    public void Three_interstitial_load_failures_log_three_lines_and_each_reloads_two_seconds_after_it()
    {
        using var m = new MonetizationHost();
        var failures = new List<double>();
        var requests = new List<double>();
        AdMediation.InterstitialAdLoadFailed += _ => failures.Add(m.Now);
        AdMediation.LoadRequested += f =>
        {
            if (f == AdFormat.Interstitial)
                requests.Add(m.Now);
        };

        // The handlers above are attached before Initialize and the usual wait is skipped, so the
        // very first request and failure are recorded at their true times.
        var ads = m.InitializeAds(s => s.FailNextInterstitialLoads = 3, waitForInterstitial: false);
        // Three retry delays take 6 s, which leaves 4.5 s for the four loads themselves.
        m.StepSeconds(10.5f);

        Assert.Equal(3, failures.Count);
        Assert.Equal(4, requests.Count);
        // Request 0 comes from Initialize, so request i + 1 is the answer to failure i. The gap is
        // compared after rounding to two decimals.
        for (var i = 0; i < 3; i++)
            Assert.Equal(2.0, requests[i + 1] - failures[i], 2);
        Assert.Equal(3, m.AdLog.Count(l => l == "InterstitialAdLoadFailedEvent code = 509 des = No house interstitial to fill the request."));
        Assert.True(ads.IsInterstitialValid);
        Assert.Contains("InterstitialAdReadyEvent", m.AdLog);
    }

    [Fact]
    public void A_show_failure_reported_by_the_sdk_calls_onError_once_and_reloads_after_two_seconds()
    {
        using var m = new MonetizationHost();
        var ads = m.InitializeAds(s => s.FailNextInterstitialShows = 1);
        var calls = new List<string>();

        ads.ShowInterstitial(() => calls.Add("closed"), () => calls.Add("error"));
        // One frame is enough for the SDK's failure report to reach the manager.
        m.Step();
        Assert.Equal(["error"], calls);
        Assert.False(ads.IsInterstitialShowing);
        Assert.Equal(["InterstitialAdShowFailedEvent code = 1037 des = The interstitial could not be shown."], m.AdLog);
        Assert.False(ads.IsInterstitialValid);

        // The wait is the two-second retry delay, then the time a load takes, then a small margin.
        // The reload must not call the error callback a second time.
        m.StepSeconds(2f + AdMediation.Settings.LoadLatencySeconds + 0.1f);
        Assert.True(ads.IsInterstitialValid);
        Assert.Equal(["error"], calls);
    }

    [Fact]
    public void A_closed_callback_that_shows_the_next_interstitial_keeps_that_shows_callbacks()
    {
        // Clearing the stored callbacks after calling the closed callback threw away those of the show it started.
        using var m = new MonetizationHost();
        // With automatic closing off, the test alone decides when each advert closes.
        var ads = m.InitializeAds(s => s.AutoClose = AutoCloseMode.Never);
        var calls = new List<string>();
        ads.ShowInterstitial(() => ads.ShowInterstitial(() => calls.Add("second closed"), () => calls.Add("second error")), () => calls.Add("first error"));
        m.Step();
        // The second advert must be loaded while the first is still on screen, because the first
        // one's closed callback shows it immediately.
        AdMediation.LoadInterstitial();
        m.StepSeconds(1.1f);

        // Closing the first advert runs its closed callback, which starts the second show before
        // this call returns. The manager must therefore report showing straight afterwards, and
        // the next close must reach the second show's callbacks.
        AdMediation.CloseShownAdvert();
        Assert.True(ads.IsInterstitialShowing);
        m.Step();
        AdMediation.CloseShownAdvert();

        Assert.Equal(["second closed"], calls);
        Assert.False(ads.IsInterstitialShowing);
    }

    [Theory]
    [InlineData(RewardedEventOrder.RewardedThenClosed, new[] { "get", "closed" })]
    [InlineData(RewardedEventOrder.ClosedThenRewarded, new[] { "closed", "get" })]
    public void A_rewarded_video_calls_get_and_closed_once_each_in_the_order_they_arrive(RewardedEventOrder order, string[] expected)
    {
        using var m = new MonetizationHost();
        // The setting decides whether the SDK reports the reward before or after the close. The
        // manager must pass both on as they come, so neither event may discard the other's
        // callback.
        var ads = m.InitializeAds(s => s.RewardedEventOrder = order);
        Assert.True(ads.IsRewardVideoValid);
        var calls = new List<string>();

        ads.ShowRewardVideo(() => calls.Add("get"), () => calls.Add("error"), () => calls.Add("closed"));
        Assert.True(ads.IsRewardShowing);
        // Covers the length of the video, the automatic close after it and a margin, so both
        // events have arrived in either order.
        m.StepSeconds(AdMediation.Settings.RewardedVideoSeconds + AdMediation.Settings.AutoCloseSeconds + 0.2f);

        Assert.Equal(expected, calls);
        Assert.False(ads.IsRewardShowing);
        Assert.Contains("RewardedVideoAdRewardedEvent amount = 1 name = Pancake", m.AdLog);

        // Nothing is left to call: a late failure or a repeated event reaches no callback.
        ads.RewardedVideoAdShowFailedEvent(new AdError(AdError.ShowFailed, "late"));
        ads.RewardedVideoAdRewardedEvent(new AdPlacement("Pancake", 1));
        ads.RewardedVideoAdClosedEvent();
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void A_failure_after_the_reward_calls_nothing_more()
    {
        using var m = new MonetizationHost();
        var ads = m.InitializeAds();
        var calls = new List<string>();
        ads.ShowRewardVideo(() => calls.Add("get"), () => calls.Add("error"), () => calls.Add("closed"));

        // The events are raised by hand to fix their order. Once the reward is given, a failure
        // must not call the error callback, yet it must leave the closed callback in place for the
        // close that follows.
        ads.RewardedVideoAdRewardedEvent(new AdPlacement("Pancake", 1));
        ads.RewardedVideoAdShowFailedEvent(new AdError(AdError.ShowFailed, "broken"));
        ads.RewardedVideoAdClosedEvent();

        Assert.Equal(["get", "closed"], calls);
    }

    [Fact]
    public void ShowRewardVideo_with_none_available_calls_onError_at_once_and_clears_all_three()
    {
        using var m = new MonetizationHost();
        var ads = m.InitializeAds(s => s.FailNextRewardedVideoLoads = 1);
        var calls = new List<string>();

        // The error callback runs inside the call and uses up the whole set, so the reward and
        // close raised next find nothing to call.
        ads.ShowRewardVideo(() => calls.Add("get"), () => calls.Add("error"), () => calls.Add("closed"));
        ads.RewardedVideoAdRewardedEvent(new AdPlacement("Pancake", 1));
        ads.RewardedVideoAdClosedEvent();

        Assert.Equal(["error"], calls);
        Assert.False(ads.IsRewardShowing);
    }

    [Theory]
    [InlineData(true, "RewardedVideoAvailabilityChangedEvent value = True")]
    [InlineData(false, "RewardedVideoAvailabilityChangedEvent value = False")]
    public void Availability_changes_are_logged_as_True_or_False(bool value, string line)
    {
        using var m = new MonetizationHost();
        // Initialize has not been called, so the log holds just this line. The value appears as
        // .NET formats a bool, with a capital.
        m.Ads.RewardedVideoAvailabilityChangedEvent(value);
        Assert.Equal([line], m.AdLog);
    }

    [Fact]
    public void ShowBanner_before_the_first_load_does_nothing_and_the_callback_still_runs_after_failed_attempts()
    {
        using var m = new MonetizationHost();
        var ads = m.InitializeAds(s => s.FailNextBannerLoads = 2);
        var loaded = 0;
        var failures = new List<double>();
        var requests = new List<double>();
        AdMediation.BannerAdLoadFailed += _ => failures.Add(m.Now);
        AdMediation.LoadRequested += f =>
        {
            if (f == AdFormat.Banner)
                requests.Add(m.Now);
        };

        ads.LoadBanner(() =>
        {
            loaded++;
            ads.ShowBanner();
        });
        // This early show is ignored. The banner becomes visible later because the loaded callback
        // calls ShowBanner itself.
        ads.ShowBanner();
        // Long enough for the first load attempt to fail, but not for its retry.
        m.StepSeconds(1.1f);
        Assert.False(AdMediation.IsBannerVisible);
        Assert.False(ads.IsCompletedLoadBanner);

        // Brings the total to 7.1 s: two retry delays of 2 s leave 3.1 s for the three loads. The
        // callback has to survive both failures and run once.
        m.StepSeconds(6f);
        Assert.Equal(1, loaded);
        Assert.True(ads.IsCompletedLoadBanner);
        Assert.True(AdMediation.IsBannerVisible);
        Assert.Equal(2, failures.Count);
        Assert.Equal(2.0, requests[1] - failures[0], 2);
        Assert.Equal(2.0, requests[2] - failures[1], 2);
        // The filter keeps lines of the other advert formats out of the comparison.
        Assert.Equal(
            [
                "BannerAdLoadFailedEvent code = 509 des = No house banner to fill the request.",
                "BannerAdLoadFailedEvent code = 509 des = No house banner to fill the request.",
                "BannerAdLoadedEvent",
            ],
            m.AdLog.Where(l => l.StartsWith("Banner", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hide_show_and_delete_act_on_a_loaded_banner_only()
    {
        using var m = new MonetizationHost();
        var ads = m.InitializeAds();
        ads.LoadBanner();
        m.StepSeconds(1.1f);

        ads.ShowBanner();
        Assert.True(AdMediation.IsBannerVisible);
        ads.HideBanner();
        Assert.False(AdMediation.IsBannerVisible);
        ads.DeleteBanner();
        Assert.False(ads.IsCompletedLoadBanner);
        // After the deletion a show has no loaded banner to act on, so it must neither display one
        // nor bring the old one back.
        ads.ShowBanner();
        Assert.False(AdMediation.IsBannerVisible);
        Assert.False(AdMediation.IsBannerLoaded);
    }

    [Fact]
    public void Deleting_the_banner_cancels_a_pending_retry_so_it_does_not_come_back()
    {
        using var m = new MonetizationHost();
        var ads = m.InitializeAds(s => s.FailNextBannerLoads = 1);
        var loaded = 0;
        ads.LoadBanner(() =>
        {
            loaded++;
            ads.ShowBanner();
        });
        // The first load has failed by now, so its two-second retry is pending when the banner is
        // deleted.
        m.StepSeconds(1.1f);

        ads.DeleteBanner();
        // Five seconds outlast the retry delay and a load. A retry still alive would load the
        // banner and show it through the callback.
        m.StepSeconds(5f);

        Assert.Equal(0, loaded);
        Assert.False(AdMediation.IsBannerLoaded);
    }

    [Fact]
    public void LoadBanner_and_show_calls_empty_the_event_log()
    {
        using var m = new MonetizationHost();
        var ads = m.InitializeAds();
        // The log must hold something first, or finding it empty after LoadBanner would prove
        // nothing.
        Assert.NotEmpty(m.AdLog);
        ads.LoadBanner();
        Assert.Empty(m.AdLog);
        m.StepSeconds(1.1f);
        Assert.Equal(["BannerAdLoadedEvent"], m.AdLog);
        ads.ShowRewardVideo(null, null, null);
        Assert.Empty(m.AdLog);
        // Puts a line in the log, so the emptiness checked next has to come from ShowInterstitial.
        // Both show calls also accept null callbacks.
        ads.DebugLog("x");
        ads.ShowInterstitial(null, null);
        Assert.Empty(m.AdLog);
    }

    [Fact]
    public void A_second_Initialize_does_not_double_the_callbacks()
    {
        using var m = new MonetizationHost();
        var ads = m.InitializeAds();
        // If this attached the SDK handlers again, the single banner load below would be logged
        // twice.
        ads.Initialize();
        var loaded = 0;
        ads.LoadBanner(() => loaded++);
        m.StepSeconds(1.1f);
        Assert.Equal(1, loaded);
        Assert.Equal(["BannerAdLoadedEvent"], m.AdLog);
    }
}
