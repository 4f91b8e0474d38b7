using Sdk.Bridges;

namespace Kesto;

/// <summary>The store addresses and the share text; the addresses are the deployment's, from <see cref="DefineConfig"/>.</summary>
public static class Define
{
    /// <summary>The share text; its three placeholders are the caller's to fill.</summary>
    public const string SNS_SHARE_MESSAGE = "I cleared STAGE{0} {1} {2} #Kesto #XXX";

    /// <summary>The app's page on the other phone platform's store.</summary>
    public static string IOS_STORE_URL => DefineConfig.Instance.iosStoreUrl;

    /// <summary>The app's details page on the Android store, the package id as the "id" query parameter.</summary>
    public static string ANDROID_STORE_URL =>
        DefineConfig.Instance.androidStoreDetailsUrl + "?id=" + UrlBridge.Escape(DefineConfig.Instance.androidPackageId);
}
