using System.Globalization;
using Sdk.Ads;

namespace Kesto;

// The SDK's event handlers. Where a handler clears stored callbacks and then calls one, it takes the callback,
// clears first and calls last: a callback that starts the next show keeps its own callbacks, and one that throws
// leaves no stale state behind.
public sealed partial class AdNetworkManager
{
    public void RewardedVideoAdOpenedEvent() => DebugLog("RewardedVideoAdOpenedEvent");

    public void RewardedVideoAvailabilityChangedEvent(bool canShowAd) =>
        DebugLog("RewardedVideoAvailabilityChangedEvent value = " + (canShowAd ? "True" : "False"));

    public void RewardedVideoAdStartedEvent() => DebugLog("RewardedVideoAdStartedEvent");

    public void RewardedVideoAdEndedEvent() => DebugLog("RewardedVideoAdEndedEvent");

    /// <summary>The reward arrived: calls <c>onRewardGet</c>; the close callback stays for the close, whichever comes first.</summary>
    public void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        DebugLog(string.Format(CultureInfo.InvariantCulture, "RewardedVideoAdRewardedEvent amount = {0} name = {1}", placement.RewardAmount, placement.RewardName));
        var callback = onRewardGet;
        onRewardGet = null;
        onRewardError = null;
        callback?.Invoke();
    }

    /// <summary>The video closed: calls <c>onRewardClosed</c>; the reward callback stays for a reward reported after the close.</summary>
    public void RewardedVideoAdClosedEvent()
    {
        DebugLog("RewardedVideoAdClosedEvent");
        var callback = onRewardClosed;
        IsRewardShowing = false;
        onRewardError = null;
        onRewardClosed = null;
        callback?.Invoke();
    }

    public void RewardedVideoAdShowFailedEvent(AdError error)
    {
        DebugLog(string.Format(CultureInfo.InvariantCulture, "RewardedVideoAdShowFailedEvent code = {0} des = {1}", error.Code, error.Description));
        var callback = onRewardError;
        IsRewardShowing = false;
        onRewardGet = null;
        onRewardError = null;
        callback?.Invoke();
    }

    public void RewardedVideoAdClickedEvent(AdPlacement placement) =>
        DebugLog("RewardedVideoAdClickedEvent name = " + placement.RewardName);

    public void InterstitialAdReadyEvent() => DebugLog("InterstitialAdReadyEvent");

    public void InterstitialAdLoadFailedEvent(AdError error)
    {
        DebugLog(string.Format(CultureInfo.InvariantCulture, "InterstitialAdLoadFailedEvent code = {0} des = {1}", error.Code, error.Description));
        After2Seconds(AdMediation.LoadInterstitial);
    }

    public void InterstitialAdOpenedEvent() => DebugLog("InterstitialAdOpenedEvent");

    public void InterstitialAdShowSucceededEvent() => DebugLog("InterstitialAdShowSucceededEvent");

    public void InterstitialAdShowFailedEvent(AdError error)
    {
        DebugLog(string.Format(CultureInfo.InvariantCulture, "InterstitialAdShowFailedEvent code = {0} des = {1}", error.Code, error.Description));
        var callback = onInterstitialError;
        IsInterstitialShowing = false;
        ClearInterstitialCallbacks();
        After2Seconds(AdMediation.LoadInterstitial);
        callback?.Invoke();
    }

    public void InterstitialAdClickedEvent() => DebugLog("InterstitialAdClickedEvent");

    /// <summary>The interstitial closed: the next one is requested at once, before <c>onInterstitialClosed</c> runs.</summary>
    public void InterstitialAdClosedEvent()
    {
        DebugLog("InterstitialAdClosedEvent");
        AdMediation.LoadInterstitial();
        var callback = onInterstitialClosed;
        IsInterstitialShowing = false;
        ClearInterstitialCallbacks();
        callback?.Invoke();
    }

    /// <summary>A banner loaded: the flag is set before <c>onBannerLoaded</c> runs, so a callback that shows the banner displays it.</summary>
    public void BannerAdLoadedEvent()
    {
        DebugLog("BannerAdLoadedEvent");
        isCompletedLoadBanner = true;
        onBannerLoaded?.Invoke();
    }

    public void BannerAdLoadFailedEvent(AdError error)
    {
        DebugLog(string.Format(CultureInfo.InvariantCulture, "BannerAdLoadFailedEvent code = {0} des = {1}", error.Code, error.Description));
        CancelBannerRetry();
        bannerRetry = After2Seconds(() =>
        {
            bannerRetry = null;
            RequestBanner();
        });
    }

    public void BannerAdClickedEvent() => DebugLog("BannerAdClickedEvent");

    public void BannerAdScreenPresentedEvent() => DebugLog("BannerAdScreenPresentedEvent");

    public void BannerAdScreenDismissedEvent() => DebugLog("BannerAdScreenDismissedEvent");

    public void BannerAdLeftApplicationEvent() => DebugLog("BannerAdLeftApplicationEvent");
}
