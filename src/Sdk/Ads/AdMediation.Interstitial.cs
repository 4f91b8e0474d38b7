namespace Sdk.Ads;

public static partial class AdMediation
{
    private static bool interstitialLoading;
    private static bool interstitialReady;
    private static IDisposable? interstitialCloseTimer;

    /// <summary>An interstitial has loaded and can be shown.</summary>
    public static event Action? InterstitialAdReady;

    /// <summary>An interstitial load failed.</summary>
    public static event Action<AdError>? InterstitialAdLoadFailed;

    /// <summary>The interstitial opened on screen.</summary>
    public static event Action? InterstitialAdOpened;

    /// <summary>The interstitial is on screen (raised right after <see cref="InterstitialAdOpened"/>).</summary>
    public static event Action? InterstitialAdShowSucceeded;

    /// <summary>A show was asked but no interstitial could be put on screen.</summary>
    public static event Action<AdError>? InterstitialAdShowFailed;

    /// <summary>The player clicked the interstitial.</summary>
    public static event Action? InterstitialAdClicked;

    /// <summary>The interstitial closed.</summary>
    public static event Action? InterstitialAdClosed;

    /// <summary>Requests an interstitial; a request while one is loading is merged into it.</summary>
    public static void LoadInterstitial()
    {
        RequestLoad(AdFormat.Interstitial);
        if (interstitialLoading)
            return;
        var settings = Settings;
        AdError? error = !IsInitialized ? NotInitializedError()
            : TakeFailure(settings.FailNextInterstitialLoads, n => settings.FailNextInterstitialLoads = n) ? NoFillError(AdFormat.Interstitial)
            : null;
        if (error != null && settings.FailSynchronously)
        {
            Raise(InterstitialAdLoadFailed, error, nameof(InterstitialAdLoadFailed));
            return;
        }
        interstitialLoading = true;
        After(settings.LoadLatencySeconds, () =>
        {
            interstitialLoading = false;
            if (error != null)
            {
                Raise(InterstitialAdLoadFailed, error, nameof(InterstitialAdLoadFailed));
                return;
            }
            interstitialReady = true;
            Raise(InterstitialAdReady, nameof(InterstitialAdReady));
        });
    }

    /// <summary>True when an interstitial is loaded and ready to show.</summary>
    public static bool IsInterstitialReady() => IsInitialized && interstitialReady;

    /// <summary>Shows the loaded interstitial; opened or show-failed follows on the next timer run, never inside the call.</summary>
    public static void ShowInterstitial()
    {
        AdError? error = !IsInitialized ? NotInitializedError()
            : ShownAdvert != null ? new AdError(AdError.AlreadyShowing, "Another advert is on screen.")
            : !interstitialReady ? new AdError(AdError.NotReady, "No interstitial is loaded.")
            : null;
        if (error == null)
        {
            var settings = Settings;
            interstitialReady = false;
            if (TakeFailure(settings.FailNextInterstitialShows, n => settings.FailNextInterstitialShows = n))
                error = new AdError(AdError.ShowFailed, "The interstitial could not be shown.");
        }
        if (error != null)
        {
            After(0, () => Raise(InterstitialAdShowFailed, error, nameof(InterstitialAdShowFailed)));
            return;
        }
        ShownAdvert = AdFormat.Interstitial;
        RefreshView();
        After(0, () =>
        {
            if (ShownAdvert != AdFormat.Interstitial)
                return;
            Raise(InterstitialAdOpened, nameof(InterstitialAdOpened));
            Raise(InterstitialAdShowSucceeded, nameof(InterstitialAdShowSucceeded));
            if (Settings.ClosesBySelf)
                interstitialCloseTimer = After(Settings.AutoCloseSeconds, () =>
                {
                    interstitialCloseTimer = null;
                    if (ShownAdvert == AdFormat.Interstitial)
                        CloseInterstitial();
                });
        });
    }

    /// <summary>The player's click on the interstitial on screen.</summary>
    public static void ClickInterstitial()
    {
        if (ShownAdvert == AdFormat.Interstitial)
            Raise(InterstitialAdClicked, nameof(InterstitialAdClicked));
    }

    private static void CloseInterstitial()
    {
        Cancel(ref interstitialCloseTimer);
        ShownAdvert = null;
        RefreshView();
        Raise(InterstitialAdClosed, nameof(InterstitialAdClosed));
    }

    private static void ResetInterstitial()
    {
        interstitialLoading = false;
        interstitialReady = false;
        interstitialCloseTimer = null;
        InterstitialAdReady = null;
        InterstitialAdLoadFailed = null;
        InterstitialAdOpened = null;
        InterstitialAdShowSucceeded = null;
        InterstitialAdShowFailed = null;
        InterstitialAdClicked = null;
        InterstitialAdClosed = null;
    }
}
