using System.Globalization;
using Engine;
using Engine.Content;
using Engine.Core;
using Engine.Web;

namespace ZQ.AssetBundle;

/// <summary>The two content-server back-ends: the manifest by a plain GET, packages through the engine's download cache.</summary>
/// <remarks>
/// A package is cached under the manifest's content hash as its version, and checked before it counts: its length
/// against the manifest's size (the transfer stops the moment it passes it) and its hash against the manifest's hash.
/// An answer that fails the checks, such as a captive portal's page served with status 200, is never cached.
/// </remarks>
public abstract class WebAssetLoaderBase : PackageAssetLoaderBase
{
    /// <summary>The failure kind of a finished download that brought no package.</summary>
    protected abstract ErrorType ClassifyFailure(PackageDownload download);

    /// <summary>The failure kind of a finished request for the engine's package manifest that brought no package.</summary>
    protected abstract ErrorType ClassifyManifestFailure(WebRequest request);

    public override void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?> completedEvent, Action<AssetBundleException> errorEvent)
    {
        ArgumentNullException.ThrowIfNull(completedEvent);
        ArgumentNullException.ThrowIfNull(errorEvent);
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
        }
        catch (ArgumentException)
        {
            AssetBundleLog.Error("NotFound", url);
            errorEvent(new AssetBundleException(ErrorType.NotFound));
            return;
        }
        request.MaxResponseBytes = AssetBundleConfig.MaxManifestSize;
        request.Send();
        WaitForRequest(() => request.IsDone, () => request.DownloadProgress, request.Dispose,
            () =>
            {
                using (request)
                {
                    if (request.Result != WebRequestResult.Success)
                    {
                        AssetBundleLog.Error(request.Error, url);
                        errorEvent(new AssetBundleException(ErrorType.NotFound));
                        return;
                    }
                    completedEvent(Decode(request.Bytes ?? [], url));
                }
            },
            () => errorEvent(new AssetBundleException(ErrorType.NotFound)));
    }

    public override void LoadManifest(string url, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent)
    {
        ArgumentNullException.ThrowIfNull(completedEvent);
        ArgumentNullException.ThrowIfNull(errorEvent);
        // The stamp keeps caches between here and the server from answering with an old manifest.
        var stamped = string.Format(CultureInfo.InvariantCulture, "{0}?t={1}", url, DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
        var request = WebRequest.Get(stamped);
        request.Send();
        WaitForRequest(() => request.IsDone, () => request.DownloadProgress, request.Dispose,
            () =>
            {
                using (request)
                {
                    var package = request.Result == WebRequestResult.Success ? ReadPackage(request.Bytes) : null;
                    if (package != null)
                        completedEvent(package);
                    else
                        errorEvent(new AssetBundleException(request.Result == WebRequestResult.Success ? ErrorType.Null : ClassifyManifestFailure(request)));
                }
            },
            () => errorEvent(new AssetBundleException(ErrorType.Timeout)));
    }

    public override void LoadBundle(CachedAssetBundleData cachedAssetData, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent)
    {
        ArgumentNullException.ThrowIfNull(cachedAssetData);
        ArgumentNullException.ThrowIfNull(completedEvent);
        ArgumentNullException.ThrowIfNull(errorEvent);
        var manifest = Manifest;
        if (BundleUrl(cachedAssetData) is not { } url || manifest == null)
        {
            errorEvent(new AssetBundleException(ErrorType.Null));
            return;
        }
        var name = cachedAssetData.AssetBundleName;
        var info = manifest.GetInfo(name);
        var version = manifest.GetAssetBundleHash(name);
        var check = info == null ? null : new DownloadCheck(info.FileSize, version == default ? null : version);
        var download = SceneObject.Engine.DownloadCache.LoadFromCacheOrDownload(url, version, check);
        WaitForBundle(cachedAssetData, () => download.IsDone, () => download.Progress, download.Dispose,
            () =>
            {
                using (download)
                {
                    if (download.Package is { } package)
                    {
                        completedEvent(package);
                        return;
                    }
                    if (download.Error != null)
                        AssetBundleLog.Error(download.Error, name);
                    errorEvent(new AssetBundleException(ClassifyFailure(download)));
                }
            },
            errorEvent);
    }

    /// <summary>Whether the device reports the internet reachable, by carrier or local network.</summary>
    protected static bool IsReachable() => GameEngine.Current.Reachability.Current != NetworkReachability.NotReachable;

    /// <summary>The manifest of the downloaded bytes, or none (logged) when they do not decode.</summary>
    internal static CustomAssetBundleManifest? Decode(byte[] bytes, string source)
    {
        try
        {
            return new CustomAssetBundleManifest(bytes, AssetBundleConfig.MaxManifestSize);
        }
        catch (CustomManifestException e)
        {
            AssetBundleLog.Error($"The manifest {source} does not decode: {e.Message}");
            return null;
        }
    }

    /// <summary>The package of the bytes, or none when they are not one.</summary>
    internal static ContentPackage? ReadPackage(byte[]? bytes)
    {
        if (bytes == null)
            return null;
        try
        {
            return ContentPackage.Load(bytes, GameEngine.Current.DownloadCache.Limits);
        }
        catch (ContentPackageException e)
        {
            AssetBundleLog.Error(e.Message);
            return null;
        }
    }
}
