using Engine.Streams;
using Sdk.Ads;
using ZQ;

namespace Kesto;

/// <summary>The app's one gateway to the ad-mediation SDK: keeps an interstitial loaded, shows the banner and turns SDK events into the caller's callbacks.</summary>
/// <remarks>
/// Main thread only. Failed loads are retried every 2 seconds of game time without limit; <see cref="DebutText"/> keeps
/// one line per SDK event since the last show or load request.
/// </remarks>
public sealed partial class AdNetworkManager : SingletonClass<AdNetworkManager>
{
    /// <summary>Seconds of game time between a failed load and its retry.</summary>
    public const double ReloadDelaySeconds = 2.0;

    private Action? onRewardGet;
    private Action? onRewardError;
    private Action? onRewardClosed;
    private Action? onInterstitialError;
    private Action? onInterstitialClosed;
    private Action? onBannerLoaded;
    private bool isCompletedLoadBanner;
    private IDisposable? bannerRetry;

    /// <summary>The app key used in debug builds (a deployment setting in "AdConfig").</summary>
    public static string TestAppKey => AdConfig.Instance.TestAppKey;

    /// <summary>The app key used otherwise (a deployment setting in "AdConfig").</summary>
    public static string AppKey => AdConfig.Instance.AppKey;

    /// <summary>True while a rewarded video is on screen.</summary>
    public bool IsRewardShowing { get; set; }

    /// <summary>True while an interstitial is on screen.</summary>
    public bool IsInterstitialShowing { get; set; }

    /// <summary>The event log: one line per SDK event, each ended by "\n".</summary>
    public string DebutText { get; set; } = "";

    /// <summary>Whether a rewarded video is available, asked of the SDK.</summary>
    public bool IsRewardVideoValid => AdMediation.IsRewardedVideoAvailable();

    /// <summary>Whether an interstitial is loaded and ready, asked of the SDK.</summary>
    public bool IsInterstitialValid => AdMediation.IsInterstitialReady();

    /// <summary>Whether a banner has loaded since the last load request or delete.</summary>
    public bool IsCompletedLoadBanner => isCompletedLoadBanner;

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the loaded banner is on screen.</summary>
    public bool IsBannerShowing => isCompletedLoadBanner && AdMediation.IsBannerVisible;

    /// <summary>Sets up the SDK, subscribes to all its events and starts the first interstitial load.</summary>
    /// <remarks>A second call does nothing: subscribing again would call every callback twice.</remarks>
    public void Initialize()
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        AdMediation.SetClientSideCallbacks(true);
        AdMediation.Init(BasicConfig.Instance.IsDebugMode ? TestAppKey : AppKey);
        AdMediation.ShouldTrackNetworkState(true);
        AdMediation.ValidateIntegration();

        AdMediation.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        AdMediation.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        AdMediation.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        AdMediation.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        AdMediation.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        AdMediation.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        AdMediation.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
        AdMediation.RewardedVideoAdClicked += RewardedVideoAdClickedEvent;

        AdMediation.InterstitialAdReady += InterstitialAdReadyEvent;
        AdMediation.InterstitialAdLoadFailed += InterstitialAdLoadFailedEvent;
        AdMediation.InterstitialAdShowSucceeded += InterstitialAdShowSucceededEvent;
        AdMediation.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
        AdMediation.InterstitialAdClicked += InterstitialAdClickedEvent;
        AdMediation.InterstitialAdOpened += InterstitialAdOpenedEvent;
        AdMediation.InterstitialAdClosed += InterstitialAdClosedEvent;

        AdMediation.LoadInterstitial();

        AdMediation.BannerAdLoaded += BannerAdLoadedEvent;
        AdMediation.BannerAdLoadFailed += BannerAdLoadFailedEvent;
        AdMediation.BannerAdClicked += BannerAdClickedEvent;
        AdMediation.BannerAdScreenPresented += BannerAdScreenPresentedEvent;
        AdMediation.BannerAdScreenDismissed += BannerAdScreenDismissedEvent;
        AdMediation.BannerAdLeftApplication += BannerAdLeftApplicationEvent;
    }

    /// <summary>Shows the loaded interstitial, or calls <paramref name="onError"/> before returning when none is ready.</summary>
    /// <remarks>Exactly one of the two callbacks runs per call.</remarks>
    public void ShowInterstitial(Action? onInterstialClosed, Action? onError)
    {
        onInterstitialError = onError;
        onInterstitialClosed = onInterstialClosed;
        InitDebugLog();
        if (AdMediation.IsInterstitialReady())
        {
            // Set before the show so that an SDK reporting a failure inside the call cannot leave it set.
            IsInterstitialShowing = true;
            AdMediation.ShowInterstitial();
            return;
        }
        ClearInterstitialCallbacks();
        onError?.Invoke();
    }

    /// <summary>Shows a rewarded video, or calls <paramref name="onError"/> before returning when none is available.</summary>
    public void ShowRewardVideo(Action? onRewardGet, Action? onError, Action? onRewardClosed)
    {
        this.onRewardGet = onRewardGet;
        onRewardError = onError;
        this.onRewardClosed = onRewardClosed;
        InitDebugLog();
        if (AdMediation.IsRewardedVideoAvailable())
        {
            IsRewardShowing = true;
            AdMediation.ShowRewardedVideo();
            return;
        }
        this.onRewardGet = null;
        onRewardError = null;
        this.onRewardClosed = null;
        onError?.Invoke();
    }

    /// <summary>Requests a banner at the bottom of the screen; <paramref name="onCompleted"/> runs each time it loads, also after retries.</summary>
    public void LoadBanner(Action? onCompleted = null)
    {
        isCompletedLoadBanner = false;
        onBannerLoaded = onCompleted;
        InitDebugLog();
        CancelBannerRetry();
        RequestBanner();
    }

    /// <summary>Displays the banner, only if one has loaded.</summary>
    public void ShowBanner()
    {
        if (isCompletedLoadBanner)
            AdMediation.DisplayBanner();
    }

    /// <summary>Hides the banner, only if one has loaded.</summary>
    public void HideBanner()
    {
        if (isCompletedLoadBanner)
            AdMediation.HideBanner();
    }

    /// <summary>Destroys the banner and forgets that it loaded.</summary>
    public void DeleteBanner()
    {
        // A retry still pending would bring the deleted banner back.
        CancelBannerRetry();
        AdMediation.DestroyBanner();
        isCompletedLoadBanner = false;
    }

    /// <summary>Passes the app's pause state to the SDK.</summary>
    public void OnApplicationPause(bool isPaused) => AdMediation.OnApplicationPause(isPaused);

    /// <summary>Empties <see cref="DebutText"/>.</summary>
    public void InitDebugLog() => DebutText = "";

    /// <summary>Appends <paramref name="text"/> and "\n" to <see cref="DebutText"/>.</summary>
    public void DebugLog(string text) => DebutText += text + "\n";

    private static void RequestBanner() => AdMediation.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);

    // Each failure starts its own timer, so retries never stop until a load succeeds.
    private static IDisposable After2Seconds(Action load) => EngineSchedulers.GameTime.Schedule(ReloadDelaySeconds, load);

    private void CancelBannerRetry()
    {
        bannerRetry?.Dispose();
        bannerRetry = null;
    }

    private void ClearInterstitialCallbacks()
    {
        onInterstitialError = null;
        onInterstitialClosed = null;
    }
}
