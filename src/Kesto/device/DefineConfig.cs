using Engine;
using ZQ;

namespace Kesto;

/// <summary>The deployment's store and share addresses; authored content loaded from the resource "DefineConfig".</summary>
public sealed class DefineConfig
{
    private static readonly ConfigAsset<DefineConfig> Asset = new("DefineConfig");

    /// <summary>The app's page on the other phone platform's store.</summary>
    [WebAddress]
    public string iosStoreUrl = "";

    /// <summary>The Android store's details page; the app's package id is added as the "id" query parameter.</summary>
    [WebAddress]
    public string androidStoreDetailsUrl = "";

    /// <summary>The app's package id on the Android store.</summary>
    [NotEmpty]
    public string androidPackageId = "";

    /// <summary>The social network's web address (scheme and host); its compose page is "/intent/tweet" under it.</summary>
    [WebAddress]
    public string socialNetworkUrl = "";

    /// <summary>The messaging service's web address (scheme and host); its share page is "/R/msg/text/" under it.</summary>
    [WebAddress]
    public string messagingUrl = "";

    /// <summary>The loaded settings.</summary>
    public static DefineConfig Instance => Asset.Value;
}
