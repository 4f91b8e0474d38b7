namespace Sdk.Ads;

/// <summary>The order in which a rewarded video reports its reward and its close; networks differ, so callers must take both.</summary>
public enum RewardedEventOrder
{
    /// <summary>The reward is reported when the video ends, the close when the player closes it.</summary>
    RewardedThenClosed = 0,

    /// <summary>The reward is held back and reported right after the close.</summary>
    ClosedThenRewarded = 1,
}
