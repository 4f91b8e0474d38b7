using Engine.Core;
using Engine.Web;

namespace ZQ.AssetBundle;

/// <summary>A content-server back-end a title creates itself: a failure with an error text is a network failure.</summary>
/// <remarks>
/// Unlike <see cref="AssetLoaderFromWebRequest"/>, an HTTP error status counts as <see cref="ErrorType.NotFound"/> (or
/// <see cref="ErrorType.NotConnected"/> without reachability); an answer that is not the package is still
/// <see cref="ErrorType.Null"/>. Never chosen by the facade.
/// </remarks>
public sealed class AssetLoaderFromLegacyWeb : WebAssetLoaderBase
{
    private static AssetLoaderFromLegacyWeb? instance;

    static AssetLoaderFromLegacyWeb() => ProcessStatics.Register(() => instance = null);

    /// <summary>The one instance, on a persistent object named after the class; created on first use.</summary>
    public static AssetLoaderFromLegacyWeb CreateInstance()
    {
        if (instance == null || instance.IsDestroyed)
        {
            var obj = new SceneObject(typeof(AssetLoaderFromLegacyWeb).FullName!);
            SceneObject.DontDestroyOnLoad(obj);
            instance = obj.AddComponent<AssetLoaderFromLegacyWeb>();
        }
        return instance;
    }

    protected override void Forget()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override ErrorType ClassifyFailure(PackageDownload download) =>
        !string.IsNullOrEmpty(download.Error) && !download.Rejected
            ? IsReachable() ? ErrorType.NotFound : ErrorType.NotConnected
            : ErrorType.Null;

    protected override ErrorType ClassifyManifestFailure(WebRequest request) => ErrorType.Null;
}
