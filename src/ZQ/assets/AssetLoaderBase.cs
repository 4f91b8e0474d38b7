using Engine;
using Engine.Content;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;

namespace ZQ.AssetBundle;

/// <summary>The loader core: reads the custom manifest, queues package entries and loads them one at a time from its per-frame tick.</summary>
/// <remarks>
/// Back-ends do the I/O (<see cref="LoadCustomManifest"/>, <see cref="LoadBundle"/>, the download-cache test) and queue
/// their loads until the manifest is there. Each frame first runs the loads waiting for the manifest, then starts at
/// most one package load, in list order; dependencies are entered before the packages that need them, so they load
/// first. A callback that throws is logged and never stops the queue. Main thread only.
/// </remarks>
public abstract partial class AssetLoaderBase : Behaviour
{
    private static readonly List<ManifestLoadedDelegate> PendingManifestLoaded = new();

    static AssetLoaderBase() => ProcessStatics.Register(PendingManifestLoaded.Clear);

    private readonly LinkedList<CachedAssetBundleData> cachedAssetList = new();
    private AssetBundleException? exception;
    private CustomAssetBundleManifest? assetBundleManifest;
    private CachedAssetBundleData? loadingAsset;
    private CachedAssetBundleData? previousAsset;
    private bool requestStarted;

    /// <summary>Loads waiting for the manifest; shared by every loader, run on the first frame after the manifest is present.</summary>
    public static event ManifestLoadedDelegate ManifestLoadedEvent
    {
        add => PendingManifestLoaded.Add(value);
        remove => PendingManifestLoaded.Remove(value);
    }

    /// <summary>True while loads wait for the manifest or any entry has no package yet.</summary>
    public virtual bool IsLoading
    {
        get
        {
            if (PendingManifestLoaded.Count > 0)
                return true;
            foreach (var entry in cachedAssetList)
            {
                if (!entry.IsLoadCompleted)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The failure waiting for the retry handler's decision; while set, no new package load starts.</summary>
    public virtual AssetBundleException? Exception
    {
        get => exception;
        set => exception = value;
    }

    /// <summary>The entry whose package is being loaded, or that failed and waits for the retry handler's decision.</summary>
    /// <remarks>A retry handler reads its <see cref="CachedAssetBundleData.Attempts"/> to give up after a few.</remarks>
    public CachedAssetBundleData? LoadingAsset => loadingAsset;

    /// <summary>The manifest, or none before <see cref="Initialize"/> has succeeded and after <see cref="Release"/>.</summary>
    public CustomAssetBundleManifest? Manifest => assetBundleManifest;

    /// <summary>Every entry asked for and not yet released, in order of first request.</summary>
    public IReadOnlyCollection<CachedAssetBundleData> CachedAssetList => cachedAssetList;

    /// <summary>Loads the asset <paramref name="assetName"/> of package <paramref name="assetBundleName"/>.</summary>
    public abstract void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class;

    /// <summary>Loads the package's main asset, named by the text after the last "/" of the package name.</summary>
    public abstract void Load<T>(string assetBundleName, bool isAutoUnload, Action<T>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class;

    /// <summary>Loads the scene <paramref name="sceneName"/> of a package.</summary>
    public abstract void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode = LoadSceneMode.Additive,
        Action<Scene>? completedEvent = null, Action<AssetBundleException>? errorEvent = null);

    /// <summary>Loads a package that serves as a package manifest of its own; the core never calls it.</summary>
    public abstract void LoadManifest(string url, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent);

    /// <summary>Fetches and decodes the custom manifest at <paramref name="url"/>; none means the fetch yielded no manifest.</summary>
    public abstract void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?> completedEvent, Action<AssetBundleException> errorEvent);

    /// <summary>Loads one entry's package, keeping its <see cref="CachedAssetBundleData.Progress"/> current; reports the package or a failure.</summary>
    public abstract void LoadBundle(CachedAssetBundleData cachedAssetData, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent);

    /// <summary>Whether the engine's download cache holds <paramref name="url"/> at <paramref name="version"/>.</summary>
    protected virtual bool IsInDownloadCache(string url, Hash128 version) => SceneObject.Engine.DownloadCache.IsCached(url, version);

    /// <summary>Whether the download cache has a record of the version, without reading the file (cheap enough for every frame).</summary>
    protected virtual bool HasCachedRecord(string assetBundleName) =>
        assetBundleManifest is { } manifest
        && SceneObject.Engine.DownloadCache.HasRecord(GetAssetBundleUrl(assetBundleName), manifest.GetAssetBundleHash(assetBundleName));

    /// <summary>Reads the custom manifest; once stored, the per-frame queue runs and <paramref name="completedEvent"/> is called.</summary>
    /// <remarks>The manifest is not retried; a failure goes to <paramref name="errorEvent"/> only.</remarks>
    public virtual void Initialize(Action? completedEvent, Action<AssetBundleException>? errorEvent)
    {
        if (assetBundleManifest != null)
        {
            completedEvent?.Invoke();
            return;
        }
        var fileName = "Custom" + AssetBundleUtil.PlatformFolderForAssetBundles + "Manifest" + AssetBundleConfig.CustomManifestExtension;
        var url = AssetBundleUtil.PlatformBaseUrl.UrlCombine(fileName);
        AssetBundleLog.Format("LoadManifest: {0}", url);
        LoadCustomManifest(url,
            manifest =>
            {
                if (manifest == null)
                {
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.Null));
                    return;
                }
                assetBundleManifest = manifest;
                StartRequest();
                completedEvent?.Invoke();
            },
            e => errorEvent?.Invoke(e));
    }

    /// <summary>Queues <paramref name="manifestLoadedEvent"/> to run on the first frame the manifest is present.</summary>
    public void SetManifestLoadedDelegate(ManifestLoadedDelegate manifestLoadedEvent)
    {
        ArgumentNullException.ThrowIfNull(manifestLoadedEvent);
        PendingManifestLoaded.Add(manifestLoadedEvent);
    }

    /// <summary>Makes <paramref name="asset"/> the loading entry and marks it started.</summary>
    public void SetLoadingAssetFlag(CachedAssetBundleData asset)
    {
        loadingAsset = asset;
        asset.IsStartLoading = true;
    }

    /// <summary>Starts the per-frame dispatch and queue step; they run while the manifest is present.</summary>
    public void StartRequest() => requestStarted = true;

    protected override void Update()
    {
        if (!requestStarted || assetBundleManifest == null)
            return;
        DispatchManifestLoaded();
        if (assetBundleManifest != null)
            StepQueue();
    }

    private static void DispatchManifestLoaded()
    {
        if (PendingManifestLoaded.Count == 0)
            return;
        // Callbacks added while these run wait for the next frame.
        var due = PendingManifestLoaded.ToArray();
        PendingManifestLoaded.Clear();
        foreach (var callback in due)
            Guard(() => callback(), "a load waiting for the manifest");
    }

    private void StepQueue()
    {
        previousAsset = loadingAsset;
        if (loadingAsset != null || exception != null)
            return;
        CachedAssetBundleData? next = null;
        foreach (var entry in cachedAssetList)
        {
            if (!entry.IsLoadCompleted)
            {
                next = entry;
                break;
            }
        }
        if (next != null)
            StartLoad(next);
    }

    // Apart from StepQueue: the callbacks' captured locals would otherwise be allocated on every frame's step, not only
    // when a load starts.
    private void StartLoad(CachedAssetBundleData next)
    {
        SetLoadingAssetFlag(next);
        next.Attempts++;
        // Only for the log line: the load checks the cached file itself, off the frame.
        var wasCached = HasCachedRecord(next.AssetBundleName);
        try
        {
            LoadBundle(next, package => BundleLoaded(next, package, wasCached), e => BundleFailed(next, e));
        }
        catch (Exception e)
        {
            // A back-end that throws instead of reporting still must not leave the entry marked as loading.
            Log.Exception(e, $"starting the load of {next.AssetBundleName}");
            BundleFailed(next, e as AssetBundleException ?? new AssetBundleException(ErrorType.Null));
        }
    }

    private void BundleLoaded(CachedAssetBundleData entry, ContentPackage package, bool wasCached)
    {
        try
        {
            AssetBundleLog.Succeeded(entry.AssetBundleName, null, wasCached);
            if (entry.IsReleased || !cachedAssetList.Contains(entry))
                package.Unload(true);
            else
                Guard(() => entry.LoadCompleted(package), $"a completion callback of {entry.AssetBundleName}");
        }
        finally
        {
            if (ReferenceEquals(loadingAsset, entry))
                loadingAsset = null;
        }
    }

    /// <summary>Runs <paramref name="action"/>, logging what it throws: one failing callback must not stop the queue.</summary>
    private protected static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(e, what);
        }
    }

    private protected static void Report(Exception e, string what)
    {
        Log.Exception(e, what);
        AssetBundleLog.Error($"{e.GetType().Name} in {what}: {e.Message}");
    }
}
