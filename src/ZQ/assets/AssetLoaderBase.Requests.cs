using Engine.Content;
using Engine.Scenes;

namespace ZQ.AssetBundle;

public abstract partial class AssetLoaderBase
{
    /// <summary>Asks for a package: an existing entry gets one more reference, a new one is queued after entries for its dependencies.</summary>
    /// <remarks>
    /// Every request also holds one reference on each transitive dependency, and a failing dependency reports to the
    /// error callback of the request that pulled it in. Needs the manifest.
    /// </remarks>
    /// <exception cref="InvalidOperationException">The manifest has not been loaded.</exception>
    public CachedAssetBundleData Request(string assetBundleName, Action<ContentPackage>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent = null)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        var manifest = assetBundleManifest ?? throw new InvalidOperationException("The asset loader has no manifest yet: call Initialize first.");
        if (Find(assetBundleName) is { } existing)
        {
            existing.Register(completedEvent, errorEvent);
            return existing;
        }
        var dependencies = manifest.GetAllDependencies(assetBundleName);
        var entries = new CachedAssetBundleData[dependencies.Length];
        for (var i = 0; i < dependencies.Length; i++)
            entries[i] = Request(dependencies[i], static _ => { }, errorEvent, retryHandlingEvent);
        var entry = new CachedAssetBundleData(assetBundleName, entries, completedEvent, errorEvent, retryHandlingEvent);
        cachedAssetList.AddLast(entry);
        return entry;
    }

    /// <summary>Loads one asset out of a package; with <paramref name="isAutoUnload"/> the package reference is given back once it is out.</summary>
    public void LoadFile<T>(string assetBundleName, string assetName, bool isAutoUnload, Action<T>? completedEvent,
        Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent) where T : class =>
        RequestAndTake(assetBundleName, isAutoUnload, package => TakeAsset<T>(package, assetBundleName, assetName), completedEvent, errorEvent,
            retryHandlingEvent, assetName, $"\"{assetName}\" is not in the package \"{assetBundleName}\"");

    /// <summary>Requests a package and hands <paramref name="completedEvent"/> what <paramref name="take"/> gets out of
    /// it; nothing out is <see cref="ErrorType.Null"/> with <paramref name="missing"/> as its text.</summary>
    /// <remarks>With <paramref name="isAutoUnload"/> the reference goes back after the take; without it, at once when
    /// nothing came out (nothing will give it back later) or the load failed.</remarks>
    protected void RequestAndTake<TResult>(string assetBundleName, bool isAutoUnload, Func<ContentPackage, TResult?> take,
        Action<TResult>? completedEvent, Action<AssetBundleException>? errorEvent, RetryHandlingDelegate? retryHandlingEvent,
        string? assetName, string missing) where TResult : class =>
        Request(assetBundleName,
            package =>
            {
                try
                {
                    if (take(package) is { } result)
                    {
                        completedEvent?.Invoke(result);
                    }
                    else
                    {
                        AssetBundleLog.Error("Null", assetBundleName, assetName);
                        if (!isAutoUnload)
                            Unload(assetBundleName);
                        errorEvent?.Invoke(new AssetBundleException(ErrorType.Null, missing));
                    }
                }
                finally
                {
                    if (isAutoUnload)
                        Unload(assetBundleName);
                }
            },
            e =>
            {
                Unload(assetBundleName);
                errorEvent?.Invoke(e);
            },
            retryHandlingEvent);

    /// <summary>The asset out of the package, or none when it is absent, of another kind, or does not decode.</summary>
    /// <remarks>An asset whose data is damaged is logged and counts as missing, so its request still ends.</remarks>
    private protected static T? TakeAsset<T>(ContentPackage package, string assetBundleName, string assetName) where T : class
    {
        try
        {
            return package.LoadAsset<T>(assetName);
        }
        catch (ContentPackageException e)
        {
            Report(e, $"taking {assetName} out of {assetBundleName}");
            return null;
        }
    }

    /// <summary>Loads a package's scene; the package stays held until <see cref="UnloadScene"/>.</summary>
    public void LoadSceneFile(string assetBundleName, string sceneName, LoadSceneMode sceneMode,
        Action<Scene>? completedEvent, Action<AssetBundleException>? errorEvent) =>
        Request(assetBundleName,
            _ =>
            {
                var scenes = SceneObject.Engine.Scenes;
                if (!scenes.IsRegistered(sceneName))
                {
                    AssetBundleLog.Error("Null", assetBundleName, sceneName);
                    Unload(assetBundleName);
                    errorEvent?.Invoke(new AssetBundleException(ErrorType.Null));
                    return;
                }
                var operation = scenes.LoadAsync(sceneName, sceneMode);
                operation.Completed += done => Guard(() => completedEvent?.Invoke(done.Scene!), $"the scene callback of {sceneName}");
            },
            e =>
            {
                Unload(assetBundleName);
                errorEvent?.Invoke(e);
            });

    /// <summary>Unloads a package's scene (when <paramref name="isUnloadScene"/>), then gives the package back.</summary>
    /// <remarks>Without <paramref name="isUnloadScene"/> the package is given back and <paramref name="completedEvent"/> is not called.</remarks>
    public virtual void UnloadScene(string assetBundleName, string sceneName, bool isUnloadScene, Action? completedEvent)
    {
        if (!isUnloadScene)
        {
            Unload(assetBundleName);
            return;
        }
        var operation = SceneObject.Engine.Scenes.UnloadAsync(sceneName);
        if (operation == null)
        {
            Unload(assetBundleName);
            completedEvent?.Invoke();
            return;
        }
        operation.Completed += _ =>
        {
            Unload(assetBundleName);
            Guard(() => completedEvent?.Invoke(), $"the scene unload callback of {sceneName}");
        };
    }

    /// <summary>Gives back one reference of the first entry of that name (all with <paramref name="isForceRelease"/>) and drops what it released.</summary>
    /// <remarks>With <paramref name="unloadFlag"/> a released package also destroys every asset already taken out of it.</remarks>
    public void Unload(string mainAssetBundle, bool isForceRelease = false, bool unloadFlag = false)
    {
        if (Find(mainAssetBundle) is not { } entry)
            return;
        foreach (var released in entry.Release(unloadFlag, isForceRelease))
            cachedAssetList.Remove(released);
    }

    /// <summary>Fetches a package (and its dependencies) and gives the reference back at once, leaving it in the download cache.</summary>
    /// <returns>The entry, or none when the manifest is not there yet (the download then starts once it is).</returns>
    public virtual CachedAssetBundleData? Download(string assetBundleName, Action? completedEvent,
        Action<AssetBundleException>? errorEvent = null, RetryHandlingDelegate? retryHandlingEvent = null)
    {
        if (assetBundleManifest == null)
        {
            SetManifestLoadedDelegate(() => Download(assetBundleName, completedEvent, errorEvent, retryHandlingEvent));
            return null;
        }
        return Request(assetBundleName,
            _ =>
            {
                Unload(assetBundleName);
                completedEvent?.Invoke();
            },
            errorEvent, retryHandlingEvent);
    }

    /// <summary>The names of every transitive dependency of the package, each once.</summary>
    public string[] GetDependenciesBundleName(string mainAssetBundleName) =>
        assetBundleManifest?.GetAllDependencies(mainAssetBundleName) ?? [];

    /// <summary>The first entry whose lower-cased name is the lower-cased <paramref name="assetBundleName"/>, or none.</summary>
    public CachedAssetBundleData? Find(string assetBundleName)
    {
        var lower = CustomAssetBundleManifest.Lower(assetBundleName);
        foreach (var entry in cachedAssetList)
        {
            if (string.Equals(CustomAssetBundleManifest.Lower(entry.AssetBundleName), lower, StringComparison.Ordinal))
                return entry;
        }
        return null;
    }
}
