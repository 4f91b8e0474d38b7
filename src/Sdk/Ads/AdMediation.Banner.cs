namespace Sdk.Ads;

public static partial class AdMediation
{
    private static int bannerGeneration;

    /// <summary>A banner has loaded; it stays hidden until <see cref="DisplayBanner"/>.</summary>
    public static event Action? BannerAdLoaded;

    /// <summary>A banner load failed.</summary>
    public static event Action<AdError>? BannerAdLoadFailed;

    /// <summary>The player clicked the banner.</summary>
    public static event Action? BannerAdClicked;

    /// <summary>The banner's landing screen opened over the app (right after a click).</summary>
    public static event Action? BannerAdScreenPresented;

    /// <summary>The banner's landing screen closed.</summary>
    public static event Action? BannerAdScreenDismissed;

    /// <summary>A banner click took the player out of the app (only with <see cref="AdSettings.BannerClickLeavesApplication"/>).</summary>
    public static event Action? BannerAdLeftApplication;

    /// <summary>True while a banner load is in flight.</summary>
    public static bool IsBannerLoading { get; private set; }

    /// <summary>True when a banner has loaded and not been destroyed.</summary>
    public static bool IsBannerLoaded { get; private set; }

    /// <summary>True when the loaded banner is displayed.</summary>
    public static bool IsBannerVisible { get; private set; }

    /// <summary>The size of the last requested banner.</summary>
    public static BannerSize BannerSize { get; private set; } = BannerSize.Standard;

    /// <summary>The position of the last requested banner.</summary>
    public static BannerPosition BannerPosition { get; private set; } = BannerPosition.Bottom;

    /// <summary>Requests a banner of <paramref name="size"/> at <paramref name="position"/>, replacing any banner and any load in flight.</summary>
    public static void LoadBanner(BannerSize size, BannerPosition position)
    {
        RequestLoad(AdFormat.Banner);
        DropBanner();
        BannerSize = size;
        BannerPosition = position;
        var settings = Settings;
        AdError? error = !IsInitialized ? NotInitializedError()
            : TakeFailure(settings.FailNextBannerLoads, n => settings.FailNextBannerLoads = n) ? NoFillError(AdFormat.Banner)
            : null;
        if (error != null && settings.FailSynchronously)
        {
            Raise(BannerAdLoadFailed, error, nameof(BannerAdLoadFailed));
            return;
        }
        var generation = bannerGeneration;
        IsBannerLoading = true;
        After(settings.LoadLatencySeconds, () =>
        {
            if (generation != bannerGeneration)
                return;
            IsBannerLoading = false;
            if (error != null)
            {
                Raise(BannerAdLoadFailed, error, nameof(BannerAdLoadFailed));
                return;
            }
            IsBannerLoaded = true;
            Raise(BannerAdLoaded, nameof(BannerAdLoaded));
        });
    }

    /// <summary>Displays the loaded banner; without one it does nothing.</summary>
    public static void DisplayBanner()
    {
        if (!IsBannerLoaded)
            return;
        IsBannerVisible = true;
        RefreshView();
    }

    /// <summary>Hides the loaded banner; without one it does nothing.</summary>
    public static void HideBanner()
    {
        if (!IsBannerLoaded)
            return;
        IsBannerVisible = false;
        RefreshView();
    }

    /// <summary>Destroys the banner and cancels a load in flight.</summary>
    public static void DestroyBanner() => DropBanner();

    /// <summary>The player's click on the displayed banner: clicked, then its landing screen opens and closes at once.</summary>
    /// <remarks>The house banner links to the game itself; with <see cref="AdSettings.BannerClickLeavesApplication"/> it leaves the app instead.</remarks>
    public static void ClickBanner()
    {
        if (!IsBannerVisible)
            return;
        Raise(BannerAdClicked, nameof(BannerAdClicked));
        if (Settings.BannerClickLeavesApplication)
        {
            Raise(BannerAdLeftApplication, nameof(BannerAdLeftApplication));
            return;
        }
        Raise(BannerAdScreenPresented, nameof(BannerAdScreenPresented));
        Raise(BannerAdScreenDismissed, nameof(BannerAdScreenDismissed));
    }

    private static void DropBanner()
    {
        bannerGeneration++;
        IsBannerLoading = false;
        IsBannerLoaded = false;
        IsBannerVisible = false;
        RefreshView();
    }

    private static void ResetBanner()
    {
        bannerGeneration++;
        IsBannerLoading = false;
        IsBannerLoaded = false;
        IsBannerVisible = false;
        BannerSize = BannerSize.Standard;
        BannerPosition = BannerPosition.Bottom;
        BannerAdLoaded = null;
        BannerAdLoadFailed = null;
        BannerAdClicked = null;
        BannerAdScreenPresented = null;
        BannerAdScreenDismissed = null;
        BannerAdLeftApplication = null;
    }
}
