namespace Sdk.Ads;

/// <summary>The three kinds of advert the mediation SDK serves.</summary>
public enum AdFormat
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}
