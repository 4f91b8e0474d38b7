namespace Sdk.Ads;

/// <summary>The reward a rewarded video grants: its name and amount.</summary>
public sealed record AdPlacement(string RewardName, int RewardAmount);
