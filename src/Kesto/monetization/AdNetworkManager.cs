using Engine.Core;
using ZQ;

namespace Kesto;

/// <summary>The app's gateway to adverts: the banner at the bottom of the screen and the interstitial between games.</summary>
/// <remarks>
/// Until the advert stand-in is wired in, a banner loads on the frame after it is requested and no interstitial is
/// ever ready, so a show reports its error at once.
/// </remarks>
public sealed class AdNetworkManager : SingletonClass<AdNetworkManager>
{
    private Action? onBannerLoaded;
    private IDisposable? bannerLoad;
    private bool isCompletedLoadBanner;

    /// <summary>Whether <see cref="Initialize"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the banner is on screen.</summary>
    public bool IsBannerShowing { get; private set; }

    /// <summary>Whether an interstitial is loaded and ready.</summary>
    public bool IsInterstitialValid => false;

    /// <summary>Sets the advert service up.</summary>
    public void Initialize() => IsInitialized = true;

    /// <summary>Requests a banner; <paramref name="onCompleted"/> runs when it has loaded, on a later frame.</summary>
    public void LoadBanner(Action? onCompleted = null)
    {
        isCompletedLoadBanner = false;
        onBannerLoaded = onCompleted;
        bannerLoad?.Dispose();
        bannerLoad = GameEngine.Current.FrameScheduler.Schedule(1, BannerAdLoadedEvent);
    }

    /// <summary>Displays the banner, if one has loaded.</summary>
    public void ShowBanner()
    {
        if (isCompletedLoadBanner)
            IsBannerShowing = true;
    }

    /// <summary>Shows the loaded interstitial, or calls <paramref name="onError"/> at once when none is ready.</summary>
    public void ShowInterstitial(Action? onInterstialClosed, Action? onError)
    {
        if (!IsInterstitialValid)
            onError?.Invoke();
    }

    private void BannerAdLoadedEvent()
    {
        isCompletedLoadBanner = true;
        onBannerLoaded?.Invoke();
    }
}
