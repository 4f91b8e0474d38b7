using Engine.Content;
using Engine.Core;
using Engine.Scenes;

namespace ZQ.AssetBundle;

/// <summary>What the three package back-ends share: the load forms queued until the manifest is there, and the per-frame wait on a request.</summary>
/// <remarks>
/// Each request is checked once per frame on this object's tick. A package request that makes no progress (neither
/// its share nor its bytes received move; a server that sends no length gives no share until the end) for
/// <see cref="AssetBundleConfig.TimeOutSeconds"/> of frame time (which follows the time scale) is given up: it is
/// cancelled, disposed and reported as <see cref="ErrorType.Timeout"/>. Every request is disposed once classified.
/// </remarks>
public abstract class PackageAssetLoaderBase : OptimizedAssetLoaderBase
{
    private readonly List<Wait> waits = new();

    /// <summary>Whether every load kind lower-cases the package name before queueing it (the several-asset form always does).</summary>
    protected virtual bool LowerCasesNames => true;

    public override void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class
    {
        var name = QueuedName(assetBundleName);
        SetManifestLoadedDelegate(() => LoadFile(name, assetName, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent));
    }

    public override void Load<T>(string assetBundleName, bool isAutoUnload, Action<T>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class =>
        Load(assetBundleName, assetBundleName[(assetBundleName.LastIndexOf('/') + 1)..], isAutoUnload, completedEvent, errorEvent, retryHandlingEvent);

    public override void Load<T>(string assetBundleName, string[] assetNames, bool isAutoUnload, Action<T?[]>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class
    {
        var name = CustomAssetBundleManifest.Lower(assetBundleName);
        SetManifestLoadedDelegate(() => LoadFiles(name, assetNames, isAutoUnload, completedEvent, errorEvent, retryHandlingEvent));
    }

    public override void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode = LoadSceneMode.Additive,
        Action<Scene>? completedEvent = null, Action<AssetBundleException>? errorEvent = null)
    {
        var name = QueuedName(assetBundleName);
        SetManifestLoadedDelegate(() => LoadSceneFile(name, sceneName, sceneMode, completedEvent, errorEvent));
    }

    /// <summary>The package's URL for a load, or none when its name may not become a URL or path.</summary>
    protected string? BundleUrl(CachedAssetBundleData entry) =>
        CustomAssetBundleManifest.IsValidName(entry.AssetBundleName) && AssetBundleUtil.PlatformBaseUrl is { } root
            ? root.UrlCombine(entry.GetFilename(Manifest))
            : null;

    /// <summary>Waits on a package request: progress into the entry, the stall time-out, then <paramref name="finished"/>.</summary>
    /// <remarks><paramref name="abandon"/> cancels and disposes the request; it runs on a time-out and on <see cref="Release"/>.</remarks>
    protected void WaitForBundle(CachedAssetBundleData entry, Func<bool> isDone, Func<float> progress, Action abandon,
        Action finished, Action<AssetBundleException> errorEvent, Func<long>? received = null) =>
        waits.Add(new Wait(isDone, progress, received, abandon, finished, () => errorEvent(new AssetBundleException(ErrorType.Timeout, "no data arrived for the time-out")), entry));

    /// <summary>Waits on a manifest request; one that stands still for the time-out ends in <paramref name="timedOut"/>.</summary>
    protected void WaitForRequest(Func<bool> isDone, Func<float> progress, Action abandon, Action finished, Action timedOut, Func<long>? received = null) =>
        waits.Add(new Wait(isDone, progress, received, abandon, finished, timedOut, null));

    /// <summary>Cancels every request still waited on, then releases the core and destroys this object.</summary>
    public override void Release()
    {
        var pending = waits.ToArray();
        waits.Clear();
        foreach (var wait in pending)
            Guard(wait.Abandon, "abandoning a request");
        base.Release();
        Forget();
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Forgets the back-end's static instance.</summary>
    protected abstract void Forget();

    protected override void Update()
    {
        if (waits.Count > 0)
            StepWaits();
        base.Update();
    }

    private void StepWaits()
    {
        var limit = AssetBundleConfig.Instance != null ? AssetBundleConfig.TimeOutSeconds : 0f;
        var delta = SceneObject.Engine.Time.DeltaTime;
        // A callback may start or end other waits; only those present at the start of the frame are stepped.
        var due = waits.ToArray();
        foreach (var wait in due)
        {
            if (!waits.Contains(wait))
                continue;
            var now = wait.Progress();
            var bytes = wait.Received?.Invoke() ?? 0;
            if (now != wait.LastProgress || bytes != wait.LastReceived)
            {
                wait.LastProgress = now;
                wait.LastReceived = bytes;
                wait.StopTime = 0f;
            }
            else
            {
                wait.StopTime += delta;
            }
            var done = wait.IsDone();
            if (!done && (limit <= 0f || wait.StopTime < limit))
            {
                if (wait.Entry != null)
                    wait.Entry.Progress = now;
                continue;
            }
            waits.Remove(wait);
            if (done)
            {
                Guard(wait.Finished, "finishing a request");
            }
            else
            {
                Guard(wait.Abandon, "abandoning a stalled request");
                Guard(wait.TimedOut, "reporting a time-out");
            }
        }
    }

    private string QueuedName(string assetBundleName) =>
        LowerCasesNames ? CustomAssetBundleManifest.Lower(assetBundleName) : assetBundleName;

    private sealed class Wait(Func<bool> isDone, Func<float> progress, Func<long>? received, Action abandon, Action finished, Action timedOut, CachedAssetBundleData? entry)
    {
        public Func<bool> IsDone { get; } = isDone;

        public Func<float> Progress { get; } = progress;

        public Func<long>? Received { get; } = received;

        public long LastReceived { get; set; }

        public Action Abandon { get; } = abandon;

        public Action Finished { get; } = finished;

        public Action TimedOut { get; } = timedOut;

        public CachedAssetBundleData? Entry { get; } = entry;

        public float LastProgress { get; set; }

        public float StopTime { get; set; }
    }
}
