using Engine.Content;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;

namespace ZQ.AssetBundle;

/// <summary>The built-in-resource back-end: no packages, assets loaded by path from the engine's built-in resource store.</summary>
/// <remarks>
/// A package name and asset name form the path "package/asset". A path that finds nothing is tried again with each of
/// <see cref="AssetLoader.Variants"/> in turn (see <see cref="NextVariantPath"/>) before it fails with
/// <see cref="ErrorType.Null"/>. Nothing is reference-counted, no retry handler is asked and no manifest is read.
/// </remarks>
public sealed class AssetLoaderFromResources : AssetLoaderBase
{
    private static AssetLoaderFromResources? instance;
    private static int loadingCount;

    static AssetLoaderFromResources() => ProcessStatics.Register(() =>
    {
        instance = null;
        loadingCount = 0;
    });

    /// <summary>The one instance, on a persistent object named after the class; created on first use.</summary>
    public static AssetLoaderFromResources CreateInstance()
    {
        if (instance == null || instance.IsDestroyed)
        {
            var obj = new SceneObject(typeof(AssetLoaderFromResources).FullName!);
            SceneObject.DontDestroyOnLoad(obj);
            instance = obj.AddComponent<AssetLoaderFromResources>();
        }
        return instance;
    }

    /// <summary>True while a resource load (or one of its variant retries) is in flight.</summary>
    public override bool IsLoading => loadingCount > 0;

    public override void Initialize(Action? completedEvent, Action<AssetBundleException>? errorEvent) => completedEvent?.Invoke();

    public override void Load<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class =>
        LoadResources(assetBundleName + "/" + assetName, completedEvent, errorEvent);

    public override void Load<T>(string assetBundleName, bool isAutoUnload, Action<T>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class =>
        LoadResources(assetBundleName, completedEvent, errorEvent);

    public override void LoadScene(string assetBundleName, string sceneName, LoadSceneMode sceneMode = LoadSceneMode.Additive,
        Action<Scene>? completedEvent = null, Action<AssetBundleException>? errorEvent = null)
    {
        var operation = SceneObject.Engine.Scenes.LoadAsync(sceneName, sceneMode);
        operation.Completed += done => Guard(() => completedEvent?.Invoke(done.Scene!), $"the scene callback of {sceneName}");
    }

    public override void UnloadScene(string assetBundleName, string sceneName, bool isUnloadScene, Action? completedEvent)
    {
        if (!isUnloadScene)
            return;
        var operation = SceneObject.Engine.Scenes.UnloadAsync(sceneName);
        if (operation == null)
            completedEvent?.Invoke();
        else
            operation.Completed += _ => Guard(() => completedEvent?.Invoke(), $"the scene unload callback of {sceneName}");
    }

    public override CachedAssetBundleData? Download(string assetBundleName, Action? completedEvent,
        Action<AssetBundleException>? errorEvent = null, RetryHandlingDelegate? retryHandlingEvent = null)
    {
        completedEvent?.Invoke();
        return null;
    }

    public override float DownloadProgress(string assetBundleName) => 1f;

    public override bool IsAlreadyDownloaded(string assetBundleName, bool isDependencies = false) => false;

    protected override bool HasCachedRecord(string assetBundleName) => false;

    public override void LoadManifest(string url, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent)
    {
    }

    public override void LoadCustomManifest(string url, Action<CustomAssetBundleManifest?> completedEvent, Action<AssetBundleException> errorEvent)
    {
    }

    public override void LoadBundle(CachedAssetBundleData cachedAssetData, Action<ContentPackage> completedEvent, Action<AssetBundleException> errorEvent)
    {
    }

    /// <summary>Forgets the instance and destroys its object; there is nothing of the core to release.</summary>
    public override void Release()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Loads the resource at <paramref name="resourcePath"/> on a later frame, walking the variants when it is missing.</summary>
    public static void LoadResources<T>(string resourcePath, Action<T>? completedEvent, Action<AssetBundleException>? errorEvent, int variantIndex = 0)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        loadingCount++;
        var engine = GameEngine.Current;
        engine.FrameScheduler.Schedule(1, () =>
        {
            loadingCount--;
            T? asset;
            try
            {
                asset = engine.Resources.Load<T>(resourcePath);
            }
            catch (ArgumentException e)
            {
                // A path that leaves the resource folder finds nothing.
                Log.Warning(e.Message);
                asset = null;
            }
            if (asset != null)
            {
                Guard(() => completedEvent?.Invoke(asset), $"the completion callback of {resourcePath}");
                AssetBundleLog.Succeeded(resourcePath);
                return;
            }
            var variants = AssetLoader.Variants;
            if (variants != null && variantIndex < variants.Length)
            {
                var next = NextVariantPath(resourcePath, variants[variantIndex]);
                LoadResources(next, completedEvent, errorEvent, next.Contains('.', StringComparison.Ordinal) ? variantIndex : variantIndex + 1);
                return;
            }
            AssetBundleLog.Error("Null", resourcePath);
            Guard(() => errorEvent?.Invoke(new AssetBundleException(ErrorType.Null)), $"the error callback of {resourcePath}");
        });
    }

    /// <summary>The next path of the variant walk: the variant suffix moves one segment to the right each time.</summary>
    /// <remarks>
    /// A segment holding "." is cut at it; the first segment without "." after which none holds one gets "." and the
    /// variant. With variant hd: ui/button → ui.hd/button → ui/button.hd → ui/button (the next variant then starts).
    /// </remarks>
    public static string NextVariantPath(string resourcePath, string variant)
    {
        var segments = resourcePath.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            var dot = segments[i].IndexOf('.', StringComparison.Ordinal);
            if (dot >= 0)
            {
                segments[i] = segments[i][..dot];
                continue;
            }
            var laterHasDot = false;
            for (var j = i + 1; j < segments.Length; j++)
                laterHasDot |= segments[j].Contains('.', StringComparison.Ordinal);
            if (laterHasDot)
                continue;
            segments[i] += "." + variant;
            break;
        }
        return string.Join('/', segments);
    }
}
