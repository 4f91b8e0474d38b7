using Engine.Core;
using Engine.Web;

namespace ZQ.AssetBundle;

/// <summary>The network back-end: packages downloaded from the content server into the engine's download cache.</summary>
/// <remarks>
/// Failures: no progress for the time-out is <see cref="ErrorType.Timeout"/>; a lost connection is
/// <see cref="ErrorType.NotFound"/> while the device reports the internet reachable and <see cref="ErrorType.NotConnected"/>
/// while it does not; an HTTP error status or an answer that is not the package is <see cref="ErrorType.Null"/>.
/// </remarks>
public sealed class AssetLoaderFromWebRequest : WebAssetLoaderBase
{
    private static AssetLoaderFromWebRequest? instance;

    static AssetLoaderFromWebRequest() => ProcessStatics.Register(() => instance = null);

    /// <summary>The one instance, on a persistent object named after the class; created on first use.</summary>
    public static AssetLoaderFromWebRequest CreateInstance()
    {
        if (instance == null || instance.IsDestroyed)
        {
            var obj = new SceneObject(typeof(AssetLoaderFromWebRequest).FullName!);
            SceneObject.DontDestroyOnLoad(obj);
            instance = obj.AddComponent<AssetLoaderFromWebRequest>();
        }
        return instance;
    }

    protected override void Forget()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override ErrorType ClassifyFailure(PackageDownload download) =>
        download.Result == WebRequestResult.ConnectionError && !download.Rejected
            ? IsReachable() ? ErrorType.NotFound : ErrorType.NotConnected
            : ErrorType.Null;

    protected override ErrorType ClassifyManifestFailure(WebRequest request) =>
        request.Result == WebRequestResult.ConnectionError ? ErrorType.NotFound : ErrorType.Null;
}
