namespace Sdk.Ads;

/// <summary>What the house adverts say: the app passes its own, the SDK names no app.</summary>
public sealed record HouseAdTexts
{
    /// <summary>The full-window adverts' title.</summary>
    public string Title { get; init; } = "";

    /// <summary>The banner strip's line.</summary>
    public string Banner { get; init; } = "";

    /// <summary>The interstitial's lines under the picture.</summary>
    public string Interstitial { get; init; } = "";

    /// <summary>The rewarded video's lines under the picture.</summary>
    public string RewardedVideo { get; init; } = "";
}
