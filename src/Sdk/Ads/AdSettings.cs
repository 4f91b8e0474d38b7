using Engine.UI;
using Engine.UI.Typography;

namespace Sdk.Ads;

/// <summary>How the house adverts behave: load latency, failures to inject, closing and the rewarded video.</summary>
/// <remarks>Read at the moment of each request, so a test may change it between calls. Durations count game time.</remarks>
public sealed class AdSettings
{
    /// <summary>Seconds of game time from a load request to its loaded or failed event.</summary>
    public float LoadLatencySeconds { get; set; } = 1f;

    /// <summary>The next this many interstitial load requests fail.</summary>
    public int FailNextInterstitialLoads { get; set; }

    /// <summary>The next this many banner load requests fail.</summary>
    public int FailNextBannerLoads { get; set; }

    /// <summary>The next this many rewarded-video loads fail (the video stays unavailable).</summary>
    public int FailNextRewardedVideoLoads { get; set; }

    /// <summary>Failed loads report their failure inside the load call instead of after the latency.</summary>
    public bool FailSynchronously { get; set; }

    /// <summary>The next this many interstitial shows fail although an interstitial is loaded (it is used up).</summary>
    public int FailNextInterstitialShows { get; set; }

    /// <summary>The next this many rewarded-video shows fail although one is available (it is used up).</summary>
    public int FailNextRewardedVideoShows { get; set; }

    /// <summary>When a full-screen advert closes by itself; a run without a window, where nobody presses the close button, needs it, and an app in a window turns it off.</summary>
    public AutoCloseMode AutoClose { get; set; } = AutoCloseMode.Always;

    /// <summary>Seconds of game time an interstitial stays on screen, or a rewarded video after it ended, before closing by itself.</summary>
    public float AutoCloseSeconds { get; set; } = 2f;

    /// <summary>Seconds of game time a rewarded video plays before it ends and its reward is earned.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>Whether the reward is reported before or after the close.</summary>
    public RewardedEventOrder RewardedEventOrder { get; set; } = RewardedEventOrder.RewardedThenClosed;

    /// <summary>A banner click reports leaving the app (as a banner linking to a store would) instead of a landing screen.</summary>
    public bool BannerClickLeavesApplication { get; set; }

    /// <summary>The reward a rewarded video grants.</summary>
    public AdPlacement Reward { get; set; } = new("Reward", 1);

    /// <summary>Whether the house adverts are drawn (in the UI's default font): an app in a window turns it on; tests turn it on to inspect them headless.</summary>
    public bool DrawHouseAdverts { get; set; }

    /// <summary>What the house adverts say.</summary>
    public HouseAdTexts Texts { get; set; } = new();

    /// <summary>The full-window adverts' picture, the app's own; none shows the texts alone.</summary>
    public Sprite? Picture { get; set; }

    /// <summary>The font the adverts are drawn in; none draws them in the UI's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Whether a full-screen advert closes by itself.</summary>
    public bool ClosesBySelf => AutoClose == AutoCloseMode.Always;
}
