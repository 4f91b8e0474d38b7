using Engine.Diagnostics;

namespace Sdk.Ads;

public static partial class AdMediation
{
    private static bool rewardedLoading;
    private static bool rewardedAvailable;
    private static bool rewardEarned;
    private static IDisposable? rewardedEndTimer;
    private static double rewardedEndsAt;
    private static IDisposable? rewardedCloseTimer;

    /// <summary>The rewarded video opened on screen.</summary>
    public static event Action? RewardedVideoAdOpened;

    /// <summary>The rewarded video closed.</summary>
    public static event Action? RewardedVideoAdClosed;

    /// <summary>A rewarded video became available (true) or stopped being available (false).</summary>
    public static event Action<bool>? RewardedVideoAvailabilityChanged;

    /// <summary>The rewarded video started playing.</summary>
    public static event Action? RewardedVideoAdStarted;

    /// <summary>The rewarded video played to its end.</summary>
    public static event Action? RewardedVideoAdEnded;

    /// <summary>The reward was earned; raised only with client-side callbacks on (<see cref="SetClientSideCallbacks"/>).</summary>
    public static event Action<AdPlacement>? RewardedVideoAdRewarded;

    /// <summary>A show was asked but no rewarded video could be put on screen.</summary>
    public static event Action<AdError>? RewardedVideoAdShowFailed;

    /// <summary>The player clicked the rewarded video.</summary>
    public static event Action<AdPlacement>? RewardedVideoAdClicked;

    /// <summary>True once the rewarded video on screen has played to its end.</summary>
    public static bool IsRewardEarned => ShownAdvert == AdFormat.RewardedVideo && rewardEarned;

    /// <summary>Loads a rewarded video; availability is reported by <see cref="RewardedVideoAvailabilityChanged"/>.</summary>
    /// <remarks>The SDK loads one by itself after <see cref="Init"/> and after every close.</remarks>
    public static void LoadRewardedVideo()
    {
        RequestLoad(AdFormat.RewardedVideo);
        if (rewardedLoading || rewardedAvailable || !IsInitialized)
            return;
        var settings = Settings;
        var failed = TakeFailure(settings.FailNextRewardedVideoLoads, n => settings.FailNextRewardedVideoLoads = n);
        if (failed && settings.FailSynchronously)
        {
            Log.Info("Ad mediation: " + NoFillError(AdFormat.RewardedVideo).Description);
            return;
        }
        rewardedLoading = true;
        After(settings.LoadLatencySeconds, () =>
        {
            rewardedLoading = false;
            if (failed)
            {
                // A rewarded video has no load-failed event: it simply stays unavailable.
                Log.Info("Ad mediation: " + NoFillError(AdFormat.RewardedVideo).Description);
                return;
            }
            SetRewardedAvailable(true);
        });
    }

    /// <summary>True when a rewarded video can be shown.</summary>
    public static bool IsRewardedVideoAvailable() => IsInitialized && rewardedAvailable;

    /// <summary>Shows a rewarded video; opened and started, or show-failed, follow on the next timer run.</summary>
    public static void ShowRewardedVideo()
    {
        AdError? error = !IsInitialized ? NotInitializedError()
            : ShownAdvert != null ? new AdError(AdError.AlreadyShowing, "Another advert is on screen.")
            : !rewardedAvailable ? new AdError(AdError.NotReady, "No rewarded video is available.")
            : null;
        var usedUp = false;
        if (error == null)
        {
            var settings = Settings;
            // The video is used up at once; the availability event follows with the others, after the call.
            rewardedAvailable = false;
            usedUp = true;
            if (TakeFailure(settings.FailNextRewardedVideoShows, n => settings.FailNextRewardedVideoShows = n))
                error = new AdError(AdError.ShowFailed, "The rewarded video could not be shown.");
        }
        if (error != null)
        {
            After(0, () =>
            {
                if (usedUp)
                    Raise(RewardedVideoAvailabilityChanged, false, nameof(RewardedVideoAvailabilityChanged));
                Raise(RewardedVideoAdShowFailed, error, nameof(RewardedVideoAdShowFailed));
            });
            return;
        }
        ShownAdvert = AdFormat.RewardedVideo;
        rewardEarned = false;
        RefreshView();
        After(0, () =>
        {
            Raise(RewardedVideoAvailabilityChanged, false, nameof(RewardedVideoAvailabilityChanged));
            if (ShownAdvert != AdFormat.RewardedVideo)
                return;
            Raise(RewardedVideoAdOpened, nameof(RewardedVideoAdOpened));
            Raise(RewardedVideoAdStarted, nameof(RewardedVideoAdStarted));
        });
        rewardedEndsAt = Engine.Core.GameEngine.Current.Time.Time + Settings.RewardedVideoSeconds;
        rewardedEndTimer = After(Settings.RewardedVideoSeconds, EndRewardedVideo);
    }

    /// <summary>The player's click on the rewarded video on screen.</summary>
    public static void ClickRewardedVideo()
    {
        if (ShownAdvert == AdFormat.RewardedVideo)
            Raise(RewardedVideoAdClicked, Settings.Reward, nameof(RewardedVideoAdClicked));
    }

    private static void EndRewardedVideo()
    {
        rewardedEndTimer = null;
        if (ShownAdvert != AdFormat.RewardedVideo)
            return;
        rewardEarned = true;
        RefreshView();
        Raise(RewardedVideoAdEnded, nameof(RewardedVideoAdEnded));
        if (Settings.RewardedEventOrder == RewardedEventOrder.RewardedThenClosed)
            ReportReward();
        if (Settings.ClosesBySelf)
            rewardedCloseTimer = After(Settings.AutoCloseSeconds, () =>
            {
                rewardedCloseTimer = null;
                if (ShownAdvert == AdFormat.RewardedVideo)
                    CloseRewardedVideo();
            });
    }

    // Closing before the end forfeits the reward, as on the phone.
    private static void CloseRewardedVideo()
    {
        Cancel(ref rewardedEndTimer);
        Cancel(ref rewardedCloseTimer);
        ShownAdvert = null;
        RefreshView();
        Raise(RewardedVideoAdClosed, nameof(RewardedVideoAdClosed));
        if (rewardEarned && Settings.RewardedEventOrder == RewardedEventOrder.ClosedThenRewarded)
            ReportReward();
        rewardEarned = false;
        LoadRewardedVideo();
    }

    private static void ReportReward()
    {
        if (clientSideCallbacks)
            Raise(RewardedVideoAdRewarded, Settings.Reward, nameof(RewardedVideoAdRewarded));
    }

    private static void SetRewardedAvailable(bool value)
    {
        if (rewardedAvailable == value)
            return;
        rewardedAvailable = value;
        Raise(RewardedVideoAvailabilityChanged, value, nameof(RewardedVideoAvailabilityChanged));
    }

    private static void ResetRewardedVideo()
    {
        rewardedLoading = false;
        rewardedAvailable = false;
        rewardEarned = false;
        rewardedEndTimer = null;
        rewardedCloseTimer = null;
        RewardedVideoAdOpened = null;
        RewardedVideoAdClosed = null;
        RewardedVideoAvailabilityChanged = null;
        RewardedVideoAdStarted = null;
        RewardedVideoAdEnded = null;
        RewardedVideoAdRewarded = null;
        RewardedVideoAdShowFailed = null;
        RewardedVideoAdClicked = null;
    }
}
