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
        catch (ArgumentException e)
        {
            AssetBundleLog.Error("NotFound", url);
            errorEvent(new AssetBundleException(ErrorType.NotFound, e.Message));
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
                        errorEvent(new AssetBundleException(ErrorType.NotFound, $"{url}: {request.Error}"));
                        return;
                    }
                    if (Decode(request.Bytes ?? [], url, out var why) is { } manifest)
                        completedEvent(manifest);
                    else
                        errorEvent(new AssetBundleException(ErrorType.Null, $"{url}: {why}"));
                }
            },
            () => errorEvent(new AssetBundleException(ErrorType.NotFound, $"{url}: no data arrived for the time-out")),
            () => request.DownloadedBytes);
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
        var name = cachedAssetData.AssetBundleName;
        if (BundleUrl(cachedAssetData) == null || manifest == null)
        {
            errorEvent(new AssetBundleException(ErrorType.Null, $"\"{name}\" is not a valid package name"));
            return;
        }
        // A dependency the manifest does not list has no file to fetch; asking the server anyway would hide that.
        if (manifest.GetInfo(name) is not { } info)
        {
            errorEvent(new AssetBundleException(ErrorType.Null, $"\"{name}\" is not in the manifest"));
            return;
        }
        var url = GetAssetBundleUrl(name);
        var version = manifest.GetAssetBundleHash(name);
        var check = new DownloadCheck(info.FileSize, version == default ? null : version);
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
                    errorEvent(new AssetBundleException(ClassifyFailure(download), Describe(download)));
                }
            },
            errorEvent, () => download.DownloadedBytes);
    }

    /// <summary>Whether the device reports the internet reachable, by carrier or local network.</summary>
    protected static bool IsReachable() => GameEngine.Current.Reachability.Current != NetworkReachability.NotReachable;

    /// <summary>The manifest of the downloaded bytes, or none (logged) when they do not decode.</summary>
    internal static CustomAssetBundleManifest? Decode(byte[] bytes, string source) => Decode(bytes, source, out _);

    /// <summary>The manifest of the downloaded bytes, or none (logged, with why in <paramref name="why"/>) when they do not decode.</summary>
    internal static CustomAssetBundleManifest? Decode(byte[] bytes, string source, out string? why)
    {
        try
        {
            why = null;
            return new CustomAssetBundleManifest(bytes, AssetBundleConfig.MaxManifestSize);
        }
        catch (CustomManifestException e)
        {
            why = "the manifest does not decode: " + e.Message;
            AssetBundleLog.Error($"The manifest {source} does not decode: {e.Message}");
            return null;
        }
    }

    /// <summary>Why a download brought no package: its URL, then the status or the transport's or the check's words.</summary>
    private static string Describe(PackageDownload download) =>
        download.ResponseCode is >= 400 && download.Error is { } status && !status.Contains(download.ResponseCode.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            ? $"{download.Url}: HTTP {download.ResponseCode}: {status}"
            : $"{download.Url}: {download.Error ?? "no package"}";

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
