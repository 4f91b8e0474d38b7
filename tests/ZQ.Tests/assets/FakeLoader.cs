/*
 * Lets a test decide when a package load ends and how. Install makes the asset facade create this
 * loader on an object of its own, and the Load and LoadScene overrides hand their work to
 * SetManifestLoadedDelegate. LoadBundle parks a load's callbacks in Loading, where they wait until
 * the test calls Finish or Fail, which empties that slot and then reports back. Started,
 * CacheQueries and ManifestUrl keep what was asked for, so a test can assert on it afterwards.
 */
using Engine;
using Engine.Content;
using Engine.Core;
using Engine.Scenes;
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

/// <summary>A back-end whose I/O the test drives: it serves a given manifest and finishes package loads when told.</summary>
internal sealed class FakeLoader : OptimizedAssetLoaderBase
{
    /// <summary>
    /// Keeps both callbacks so the test can end the load later, and the frame count at its start so
    /// that the timing of loads can be compared.
    /// </summary>
    public sealed record PendingLoad(CachedAssetBundleData Entry, Action<ContentPackage> Completed, Action<AssetBundleException> Failed, int Frame);

    public CustomAssetBundleManifest? ServedManifest { get; set; }

    /// <summary>The text assets every package made here holds.</summary>
    public Dictionary<string, string> Assets { get; } = new(StringComparer.Ordinal);

    /// <summary>Every package load started, in order.</summary>
    public List<PendingLoad> Started { get; } = new();

    /// <summary>Packages made by this back-end, by name.</summary>
    public Dictionary<string, List<ContentPackage>> Made { get; } = new();

    /// <summary>
    /// URL and version must both match an entry for a hit, so the same URL under another version
    /// counts as not cached.
    /// </summary>
    public HashSet<(string Url, Hash128 Version)> DownloadCache { get; } = new();

    /// <summary>
    /// Gets the URL of each cache query, hit or miss, without its version; repeated queries leave
    /// repeated entries.
    /// </summary>
    public List<string> CacheQueries { get; } = new();

    public PendingLoad? Loading { get; private set; }

    /// <summary>Installs a fake as the facade's loader, on a persistent object; returns a getter for the current one.</summary>
    public static Func<FakeLoader> Install(CustomAssetBundleManifest manifest)
    {
        // Both lambdas share this variable. The factory overwrites it on each run, so the getter
        // follows a replaced loader; while it is still null, the getter asks the facade for its
        // loader instead.
        FakeLoader? current = null;
        AssetLoader.LoaderFactory = _ =>
        {
            var obj = new SceneObject("FakeLoader");
            SceneObject.DontDestroyOnLoad(obj);
            current = obj.AddComponent<FakeLoader>();
            current.ServedManifest = manifest;
            return current;
        };
        return () => current ?? (FakeLoader)AssetLoader.Loader;
    }

    /// <summary>Finishes the load in flight with a package holding <see cref="Assets"/>.</summary>
    public void Finish()
    {
        var load = Loading ?? throw new InvalidOperationException("nothing is loading");
        // The slot is emptied before the callback runs, because a callback that starts the next
        // load would otherwise trip the assertion in LoadBundle.
        Loading = null;
        // The keys of Made are therefore lower case whatever casing the entry has, and must be
        // looked up that way.
        var name = load.Entry.AssetBundleName.ToLowerInvariant();
        var writer = new ContentPackageWriter(name);
        foreach (var (asset, text) in Assets)
            writer.AddAsset(asset, ContentAssetType.Text, System.Text.Encoding.UTF8.GetBytes(text));
        var package = ContentPackage.Load(writer.ToArray());
        if (!Made.TryGetValue(name, out var list))
            Made[name] = list = new();
        list.Add(package);
        load.Completed(package);
    }

    /// <summary>
    /// Ends the load in flight through its error callback, emptying the slot first as Finish does;
    /// throws when nothing is loading. The load stays in Started and nothing is added to Made.
    /// </summary>
    public void Fail(ErrorType kind)
    {
        var load = Loading ?? throw new InvalidOperationException("nothing is loading");
        Loading = null;
        load.Failed(new AssetBundleException(kind));
    }

    public IEnumerable<string> StartedNames => Started.Select(s => s.Entry.AssetBundleName);

    public override void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) =>
        SetManifestLoadedDelegate(() => LoadFile(assetBundleName, assetName, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent));

    /// <summary>
    /// The asset name is what follows the last slash: "ui/button" gives "button". Without a slash
    /// LastIndexOf returns -1, the slice starts at 0 and the whole package name is used.
    /// </summary>
    public override void Load<T>(string assetBundleName, bool isAutoUnload, Action<T>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) =>
        Load(assetBundleName, assetBundleName[(assetBundleName.LastIndexOf('/') + 1)..], isAutoUnload, completedEvent, errorEvent, retryHandlingEvent);

    public override void Load<T>(string assetBundleName, string[] assetNames, bool isAutoUnload, Action<T?[]>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class =>
        SetManifestLoadedDelegate(() => LoadFiles(assetBundleName.ToLowerInvariant(), assetNames, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent));

    public override void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode = LoadSceneMode.Additive,
        Action<Scene>? completedEvent = null, Action<AssetBundleException>? errorEvent = null) =>
        SetManifestLoadedDelegate(() => LoadSceneFile(assetBundleName, sceneName, sceneMode, completedEvent, errorEvent));

    public override void LoadManifest(string url, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent) =>
        throw new NotSupportedException();

    /// <summary>
    /// Answers before it returns, so the callback runs inside this call. A null ServedManifest also
    /// goes to the completed callback, not to the error one.
    /// </summary>
    public override void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?> completedEvent, Action<AssetBundleException> errorEvent)
    {
        ManifestUrl = url;
        completedEvent(ServedManifest);
    }

    public string? ManifestUrl { get; private set; }

    /// <summary>
    /// Accepts a load without ending it. The assertion holds the caller to one load at a time: a
    /// second call before Finish or Fail fails the test.
    /// </summary>
    public override void LoadBundle(CachedAssetBundleData cachedAssetData, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent)
    {
        Assert.Null(Loading);
        Loading = new PendingLoad(cachedAssetData, completedEvent, errorEvent, SceneObject.Engine.Time.FrameCount);
        Started.Add(Loading);
    }

    protected override bool IsInDownloadCache(string url, Hash128 version)
    {
        CacheQueries.Add(url);
        return DownloadCache.Contains((url, version));
    }

    public override void Release()
    {
        base.Release();
        SceneObject.Destroy(SceneObject);
    }
}
