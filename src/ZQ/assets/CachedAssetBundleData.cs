using Engine.Content;

namespace ZQ.AssetBundle;

/// <summary>The loader's entry for one package: its reference count, waiting callbacks, dependency entries and progress.</summary>
/// <remarks>Main thread only. Callback failures are not caught here; the loader core catches them where it calls in.</remarks>
public sealed class CachedAssetBundleData
{
    private readonly List<Action<ContentPackage>> completedEvent = new();
    private readonly List<Action<AssetBundleException>> errorEvent = new();
    private ContentPackage? assetBundle;
    private bool isError;

    /// <summary>An entry holding one reference, with the entries of its transitive dependencies in dependency order.</summary>
    public CachedAssetBundleData(string assetBundleName, CachedAssetBundleData[] dependenciesAssets,
        Action<ContentPackage>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        ArgumentNullException.ThrowIfNull(dependenciesAssets);
        AssetBundleName = assetBundleName;
        DependenciesAssets = dependenciesAssets;
        if (completedEvent != null)
            this.completedEvent.Add(completedEvent);
        if (errorEvent != null)
            this.errorEvent.Add(errorEvent);
        RetryHandlingEvent = retryHandlingEvent;
    }

    /// <summary>An entry without dependencies.</summary>
    public CachedAssetBundleData(string assetBundleName, Action<ContentPackage>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent)
        : this(assetBundleName, [], completedEvent, errorEvent, retryHandlingEvent)
    {
    }

    /// <summary>The package name as first asked for.</summary>
    public string AssetBundleName { get; }

    /// <summary>The loaded package, or none.</summary>
    public ContentPackage? AssetBundle => assetBundle;

    /// <summary>The entries of the package's transitive dependencies, each after its own.</summary>
    public IReadOnlyList<CachedAssetBundleData> DependenciesAssets { get; }

    /// <summary>The number of holders; 1 on creation.</summary>
    public int ReferenceCount { get; private set; } = 1;

    /// <summary>The retry handler given with the first request, or none.</summary>
    public RetryHandlingDelegate? RetryHandlingEvent { get; }

    /// <summary>Whether the queue has started loading this package.</summary>
    public bool IsStartLoading { get; set; }

    /// <summary>This package's own download progress, 0 to 1, written by the back-end.</summary>
    public float Progress { get; set; }

    /// <summary>How many times the queue has started loading this package; a retry handler can give up after a few.</summary>
    public int Attempts { get; internal set; }

    /// <summary>Whether the package is loaded.</summary>
    public bool IsLoadCompleted => assetBundle != null;

    /// <summary>Whether the load failed.</summary>
    public bool IsError => isError;

    /// <summary>Whether every reference has been given back.</summary>
    public bool IsReleased => ReferenceCount <= 0;

    /// <summary>The progress of this package and its dependencies together: 1 once loaded, 0 before it starts.</summary>
    public float TotalProgress
    {
        get
        {
            if (IsLoadCompleted)
                return 1f;
            if (!IsStartLoading)
                return 0f;
            var sum = Progress;
            for (var i = 0; i < DependenciesAssets.Count; i++)
                sum += DependenciesAssets[i].TotalProgress;
            return Math.Clamp(sum / (DependenciesAssets.Count + 1), 0f, 1f);
        }
    }

    /// <summary>Takes one more reference; a loaded package goes to <paramref name="completed"/> at once, otherwise both wait.</summary>
    public void Register(Action<ContentPackage>? completed, Action<AssetBundleException>? error)
    {
        ReferenceCount++;
        if (assetBundle != null)
        {
            completed?.Invoke(assetBundle);
            return;
        }
        if (completed != null)
            completedEvent.Add(completed);
        if (error != null)
            errorEvent.Add(error);
    }

    /// <summary>Stores the package, then runs each waiting completion callback once and forgets both lists.</summary>
    public void LoadCompleted(ContentPackage bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        assetBundle = bundle;
        var waiting = completedEvent.ToArray();
        completedEvent.Clear();
        errorEvent.Clear();
        RunAll(waiting, bundle);
    }

    /// <summary>Marks the load failed; if a completion callback was waiting, runs each waiting error callback once. Forgets both lists.</summary>
    public void Error(AssetBundleException exception)
    {
        isError = true;
        var waiting = completedEvent.Count > 0 ? errorEvent.ToArray() : [];
        completedEvent.Clear();
        errorEvent.Clear();
        RunAll(waiting, exception);
    }

    /// <summary>Gives back one reference (all of them when forced); returns the entries released by it, this one last.</summary>
    /// <remarks>A released entry gives back one reference of each dependency and unloads its package.</remarks>
    public List<CachedAssetBundleData> Release(bool unloadFlag, bool isForceRelease = false)
    {
        var released = new List<CachedAssetBundleData>();
        if (ReferenceCount <= 0)
            return released;
        ReferenceCount--;
        if (ReferenceCount > 0 && !isForceRelease)
            return released;
        ReferenceCount = 0;
        for (var i = 0; i < DependenciesAssets.Count; i++)
            released.AddRange(DependenciesAssets[i].Release(unloadFlag));
        completedEvent.Clear();
        errorEvent.Clear();
        if (assetBundle != null)
        {
            assetBundle.Unload(unloadFlag);
            assetBundle = null;
        }
        released.Add(this);
        return released;
    }

    /// <summary>Calls every callback, even after one throws; what they threw is thrown together at the end.</summary>
    private static void RunAll<T>(Action<T>[] callbacks, T value)
    {
        List<Exception>? failures = null;
        foreach (var callback in callbacks)
        {
            try
            {
                callback(value);
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(e);
            }
        }
        if (failures != null)
            throw failures.Count == 1 ? failures[0] : new AggregateException(failures);
    }

    /// <summary>The package's file name: its lower-cased name and the configured extension (none without the configuration).</summary>
    /// <remarks>The manifest does not enter the name; it is taken for the back-ends' sake.</remarks>
    public string GetFilename(CustomAssetBundleManifest? manifest) => AssetLoaderBase.FileName(AssetBundleName);
}
