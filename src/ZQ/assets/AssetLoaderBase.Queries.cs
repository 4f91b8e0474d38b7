namespace ZQ.AssetBundle;

public abstract partial class AssetLoaderBase
{
    /// <summary>The progress of the package being loaded: 1 on the frame a load starts or ends, else the previous entry's progress.</summary>
    public virtual float DownloadProgress()
    {
        if (!ReferenceEquals(loadingAsset, previousAsset))
            return 1f;
        return previousAsset == null ? 0f : DownloadProgress(previousAsset.AssetBundleName);
    }

    /// <summary>The <see cref="CachedAssetBundleData.TotalProgress"/> of the package's entry, or 0 without one.</summary>
    public virtual float DownloadProgress(string assetBundleName) => Find(assetBundleName)?.TotalProgress ?? 0f;

    /// <summary>Whether the download cache holds the package at the manifest's version (and, if asked, every dependency too).</summary>
    /// <remarks>Asks with the same URL, file-name extension included, that the download uses. False without a manifest.</remarks>
    public virtual bool IsAlreadyDownloaded(string assetBundleName, bool isDependencies = false)
    {
        var manifest = assetBundleManifest;
        if (manifest == null)
            return false;
        if (!IsInDownloadCache(GetAssetBundleUrl(assetBundleName), manifest.GetAssetBundleHash(assetBundleName)))
            return false;
        if (!isDependencies)
            return true;
        foreach (var dependency in GetDependenciesBundleName(assetBundleName))
        {
            if (!IsInDownloadCache(GetAssetBundleUrl(dependency), manifest.GetAssetBundleHash(dependency)))
                return false;
        }
        return true;
    }

    /// <summary>The package's URL: the base URL joined with its file name (lower-cased name and configured extension), each segment escaped.</summary>
    public string GetAssetBundleUrl(string assetBundleName) =>
        AssetBundleUtil.PlatformBaseUrl.UrlCombine(CustomAssetBundleManifest.UrlPath(FileName(assetBundleName)));

    /// <summary>Releases every entry once, forgets the list, the manifest and the loads waiting for it.</summary>
    /// <remarks>Packages of entries held more than once stay loaded although the list forgets them. Back-ends extend this.</remarks>
    public virtual void Release()
    {
        foreach (var entry in cachedAssetList.ToArray())
            Guard(() => entry.Release(true), $"releasing {entry.AssetBundleName}");
        cachedAssetList.Clear();
        assetBundleManifest = null;
        PendingManifestLoaded.Clear();
        ClearLoading();
        requestStarted = false;
    }

    internal static string FileName(string assetBundleName) =>
        CustomAssetBundleManifest.Lower(assetBundleName) + (AssetBundleConfig.Instance != null ? AssetBundleConfig.FilenameExtension : "");
}
