using Engine.Core;
using Engine.Diagnostics;

namespace Sdk.Ads;

/// <summary>The ad-mediation SDK on the desktop: banner, interstitial and rewarded video, served as the game's own house adverts.</summary>
/// <remarks>
/// Process-wide, like the phone SDK it stands in for. Main thread only: every event is raised on the main thread,
/// either inside the call that caused it or from a game-time timer of the running engine. Loads and shows complete
/// asynchronously (after <see cref="AdSettings.LoadLatencySeconds"/>, or on the next timer run), never inside the call,
/// unless <see cref="AdSettings.FailSynchronously"/> asks for failures to be reported at once.
/// </remarks>
public static partial class AdMediation
{
    private static readonly List<IDisposable> Timers = new();

    static AdMediation() => ProcessStatics.Register(Reset);
    private static bool clientSideCallbacks;
    private static bool tracksNetworkState;

    /// <summary>How the house adverts behave; tests replace or change it.</summary>
    public static AdSettings Settings { get; set; } = new();

    /// <summary>True once <see cref="Init"/> has been called.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The app key given to <see cref="Init"/>, or none.</summary>
    public static string? AppKey { get; private set; }

    /// <summary>The pause state last passed with <see cref="OnApplicationPause"/>.</summary>
    public static bool IsApplicationPaused { get; private set; }

    /// <summary>The full-screen advert on screen, or none.</summary>
    public static AdFormat? ShownAdvert { get; private set; }

    /// <summary>Raised for every load request, merged or not, with its kind; for tests and diagnostics.</summary>
    public static event Action<AdFormat>? LoadRequested;

    /// <summary>Turns on reporting rewards to the client (<see cref="RewardedVideoAdRewarded"/>); without it rewards are only granted server-side.</summary>
    public static void SetClientSideCallbacks(bool enabled) => clientSideCallbacks = enabled;

    /// <summary>Starts the SDK with the app's key; loads the first rewarded video.</summary>
    public static void Init(string appKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        if (IsInitialized)
        {
            Log.Warning($"Ad mediation is already initialised with the app key {AppKey}; the second initialisation is ignored.");
            return;
        }
        IsInitialized = true;
        AppKey = appKey;
        Log.Info($"Ad mediation initialised with the app key {appKey}: house adverts.");
        LoadRewardedVideo();
    }

    /// <summary>Lets the SDK follow the network state; the house adverts need no network, so it is only recorded.</summary>
    public static void ShouldTrackNetworkState(bool track) => tracksNetworkState = track;

    /// <summary>The SDK's own diagnostic: writes to the engine log whether the integration is complete.</summary>
    public static void ValidateIntegration()
    {
        if (!IsInitialized)
        {
            Log.Warning("Ad mediation integration: not initialised; call Init with the app key first.");
            return;
        }
        var keyValid = AppKey!.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
        var lines = new[]
        {
            $"app key {AppKey}: {(keyValid ? "VERIFIED" : "NOT VALID (lowercase hexadecimal expected)")}",
            $"client-side reward callbacks: {(clientSideCallbacks ? "on" : "off")}",
            $"network state tracking: {(tracksNetworkState ? "on" : "off")}",
            "house adverts (banner, interstitial, rewarded video): VERIFIED",
        };
        var text = "Ad mediation integration:\n  " + string.Join("\n  ", lines);
        if (keyValid)
            Log.Info(text);
        else
            Log.Warning(text);
    }

    /// <summary>Passes the app's pause state to the SDK.</summary>
    public static void OnApplicationPause(bool isPaused)
    {
        IsApplicationPaused = isPaused;
        Log.Info($"Ad mediation: application {(isPaused ? "paused" : "resumed")}.");
    }

    /// <summary>The player's close button (or the auto-close): closes the full-screen advert on screen.</summary>
    /// <returns>Whether an advert was closed.</returns>
    public static bool CloseShownAdvert()
    {
        switch (ShownAdvert)
        {
            case AdFormat.Interstitial:
                CloseInterstitial();
                return true;
            case AdFormat.RewardedVideo:
                CloseRewardedVideo();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Forgets all state, handlers and settings and cancels pending timers, as in a fresh process; for tests.</summary>
    public static void Reset()
    {
        foreach (var t in Timers)
            t.Dispose();
        Timers.Clear();
        Settings = new AdSettings();
        IsInitialized = false;
        AppKey = null;
        IsApplicationPaused = false;
        ShownAdvert = null;
        clientSideCallbacks = false;
        tracksNetworkState = false;
        LoadRequested = null;
        ResetInterstitial();
        ResetRewardedVideo();
        ResetBanner();
        CloseView();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time on the running engine.</summary>
    private static IDisposable After(double seconds, Action action)
    {
        IDisposable? timer = null;
        timer = GameEngine.Current.GameTimeScheduler.Schedule(seconds, () =>
        {
            Timers.Remove(timer!);
            action();
        });
        Timers.Add(timer);
        return timer;
    }

    private static void Cancel(ref IDisposable? timer)
    {
        if (timer == null)
            return;
        timer.Dispose();
        Timers.Remove(timer);
        timer = null;
    }

    private static void RequestLoad(AdFormat format) => Raise(LoadRequested, format, nameof(LoadRequested));

    /// <summary>Takes one injected failure if any are left of <paramref name="count"/>.</summary>
    private static bool TakeFailure(int count, Action<int> store)
    {
        if (count <= 0)
            return false;
        store(count - 1);
        return true;
    }

    private static AdError NoFillError(AdFormat format) =>
        new(AdError.NoFill, $"No house {Describe(format)} to fill the request.");

    private static AdError NotInitializedError() =>
        new(AdError.NotInitialized, "Ad mediation is not initialised.");

    private static string Describe(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded video",
    };

    // A handler that throws must not stop the others or leave the SDK half-way through a change.
    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null)
            return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action)h)();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"ad mediation handler of {name}");
            }
        }
    }

    private static void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers == null)
            return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)h)(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"ad mediation handler of {name}");
            }
        }
    }
}
