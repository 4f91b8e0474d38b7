using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Scenes;
using Engine.Streams;
using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>The asset layer's front door: one loader object per process, created on first use for the configured back-end.</summary>
/// <remarks>
/// Every stream is cold: the work starts on subscription, once per subscriber. Disposing a subscription does not
/// cancel the load; it only stops the values. Errors arrive as the stream's error with the <see cref="AssetBundleException"/>.
/// Main thread only.
/// </remarks>
public static class AssetLoader
{

    static AssetLoader() => ProcessStatics.Register(ResetState);
    private static AssetLoaderBase? loader;

    /// <summary>Variant names tried in order by the built-in-resource back-end.</summary>
    public static string[]? Variants { get; set; }

    /// <summary>The global retry handlers, asked (in the order added) when a package without a handler of its own fails.</summary>
    /// <remarks>With no handler at all a failed package is ignored: its requests fail and the queue goes on.</remarks>
    public static event RetryHandlingDelegate? RetryHandlingEvent;

    /// <summary>The loader object, created on first use (and after <see cref="Release"/>) for <see cref="AssetBundleConfig.LoadType"/>.</summary>
    /// <exception cref="InvalidOperationException">No back-end serves the configured load type.</exception>
    public static AssetLoaderBase Loader
    {
        get
        {
            if (loader != null && !loader.IsDestroyed)
                return loader;
            var type = AssetBundleConfig.LoadType;
            loader = LoaderFactory(type)
                ?? throw new InvalidOperationException($"No asset loader back-end serves the load type {type}.");
            return loader;
        }
    }

    /// <summary>Whether the loader is running, in the failed state, or waiting: the loader's <see cref="AssetLoaderBase.IsLoading"/>.</summary>
    public static bool IsLoading => Loader.IsLoading;

    /// <summary>The failure waiting for a retry decision, or none.</summary>
    public static AssetBundleException? Exception => Loader.Exception;

    /// <summary>The loader's entries, or none when no loader exists (does not create one).</summary>
    public static IReadOnlyCollection<CachedAssetBundleData>? CachedAssetList => loader?.CachedAssetList;

    /// <summary>Creates the back-end for a load type; tests put their own here.</summary>
    internal static Func<LoadType, AssetLoaderBase?> LoaderFactory { get; set; } = CreateBackEnd;

    private static AssetLoaderBase? CreateBackEnd(LoadType type) => type switch
    {
        LoadType.ResourcesLoad => AssetLoaderFromResources.CreateInstance(),
        LoadType.AppContents => AssetLoaderFromAppContents.CreateInstance(),
        LoadType.Network => AssetLoaderFromWebRequest.CreateInstance(),
        _ => null,
    };

    /// <summary>Reads the custom manifest; see <see cref="AssetLoaderBase.Initialize"/>.</summary>
    public static void Initialize(Action? completedEvent, Action<AssetBundleException>? errorEvent) =>
        Loader.Initialize(completedEvent, errorEvent);

    /// <summary>One asset of a package, then completion; or one error.</summary>
    public static IObservable<T> LoadAsObservable<T>(string assetBundleName, string assetName, bool isAutoUnload = false,
        RetryHandlingDelegate? retryHandlingEvent = null) where T : class =>
        Single<T>((next, error) => Loader.Load(assetBundleName, assetName, isAutoUnload, next, error, retryHandlingEvent));

    /// <summary>The package's main asset (named after the last path component), then completion; or one error.</summary>
    public static IObservable<T> LoadAsObservable<T>(string assetBundleName, bool isAutoUnload = false,
        RetryHandlingDelegate? retryHandlingEvent = null) where T : class =>
        Single<T>((next, error) => Loader.Load(assetBundleName, isAutoUnload, next, error, retryHandlingEvent));

    /// <summary>Several assets of one package as one array in the order of <paramref name="assetNames"/>, then completion; or one error.</summary>
    public static IObservable<T?[]> LoadAsObservable<T>(string assetBundleName, string[] assetNames, bool isAutoUnload = true,
        RetryHandlingDelegate? retryHandlingEvent = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(assetNames);
        return Observable.Defer(() =>
        {
            if (Loader is OptimizedAssetLoaderBase optimized)
                return Single<T?[]>((next, error) => optimized.Load(assetBundleName, assetNames, isAutoUnload, next, error, retryHandlingEvent));
            // The built-in-resource back-end has no packages: each name is its own load, gathered back in order.
            return assetNames
                .Select((name, i) => LoadAsObservable<T>(assetBundleName, name, false).Select(asset => (Index: i, Asset: (T?)asset)))
                .Merge()
                .ToList()
                .Select(results => results.OrderBy(r => r.Index).Select(r => r.Asset).ToArray());
        });
    }

    /// <summary>One signal once the package's scene (named after the last path component) has loaded, then completion; or one error.</summary>
    public static IObservable<Unit> LoadSceneAsObservable(string assetBundleName, LoadSceneMode sceneMode = LoadSceneMode.Additive) =>
        Single<Unit>((next, error) => LoadScene(assetBundleName, sceneMode, _ => next(Unit.Default), error));

    /// <summary>Loads the package's scene, named after the last path component of the package name.</summary>
    public static void LoadScene(string assetBundleName, LoadSceneMode sceneMode = LoadSceneMode.Additive,
        Action<Scene>? completedEvent = null, Action<AssetBundleException>? errorEvent = null) =>
        Loader.LoadScene(assetBundleName, LastComponent(assetBundleName), sceneMode, completedEvent, errorEvent);

    /// <summary>Unloads the package's scene and gives the package back.</summary>
    public static void UnloadScene(string assetBundleName, bool isUnloadScene = true, Action? completedEvent = null) =>
        Loader.UnloadScene(assetBundleName, LastComponent(assetBundleName), isUnloadScene, completedEvent);

    /// <summary>Gives one package reference back; see <see cref="AssetLoaderBase.Unload"/>.</summary>
    public static void UnloadAsset(string assetBundleName, bool isForceRelease = false, bool unloadFlag = false) =>
        Loader.Unload(assetBundleName, isForceRelease, unloadFlag);

    /// <summary>The download's progress values, each distinct one once, ending in 1 and completion; or one error.</summary>
    /// <remarks>A package already in the download cache with its dependencies gives 1 at once, without a load.</remarks>
    public static IObservable<float> DownloadAsObservable(string assetBundleName, RetryHandlingDelegate? retryHandlingEvent = null) =>
        Observable.Create<float>(observer =>
        {
            var current = Loader;
            if (current.IsAlreadyDownloaded(assetBundleName, true))
            {
                observer.OnNext(1f);
                observer.OnCompleted();
                return Disposable.Empty;
            }
            var seen = new HashSet<float>();
            var done = false;
            var progress = new SerialDisposable();
            void Emit(float value)
            {
                if (!done && seen.Add(value))
                    observer.OnNext(value);
            }
            void End(Action finish)
            {
                if (done)
                    return;
                Emit(1f);
                done = true;
                progress.Dispose();
                finish();
            }
            var entry = current.Download(assetBundleName,
                () => End(observer.OnCompleted),
                e =>
                {
                    if (done)
                        return;
                    done = true;
                    progress.Dispose();
                    observer.OnError(e);
                },
                retryHandlingEvent);
            if (!done && (entry == null || !entry.IsLoadCompleted))
            {
                // Only the download's own end finishes the stream: a pause for a retry decision shows no progress but is no end.
                progress.Disposable = current.EveryUpdate().Subscribe(_ =>
                {
                    var watched = entry ?? current.Find(assetBundleName);
                    if (current.Exception == null && watched is { IsLoadCompleted: false, IsStartLoading: true })
                        Emit(watched.TotalProgress);
                });
            }
            return Disposable.Empty;
        });

    /// <summary>The progress of the package being loaded.</summary>
    public static float DownloadProgress() => Loader.DownloadProgress();

    /// <summary>The progress of one package's entry.</summary>
    public static float DownloadProgress(string assetBundleName) => Loader.DownloadProgress(assetBundleName);

    /// <summary>Whether the package (and by default its dependencies) is in the download cache at the manifest's version.</summary>
    public static bool IsAlreadyDownloaded(string assetBundleName, bool isDependencies = true) =>
        Loader.IsAlreadyDownloaded(assetBundleName, isDependencies);

    /// <summary>One signal on the first frame on which the loader is not loading, then completion.</summary>
    public static IObservable<Unit> LoadCompletedAsObservable =>
        Observable.Defer(() =>
        {
            var current = Loader;
            return current.EveryUpdate().Where(_ => !current.IsLoading).Take(1);
        });

    /// <summary>Asks the request's own retry handler, else every global one, to decide about <paramref name="exception"/>.</summary>
    /// <remarks>With no handler at all the failure is ignored. Without a retry action the error action is taken at once.</remarks>
    public static void RetryHandling(AssetBundleException exception, Action? retryEvent, Action errorEvent, Action ignoreEvent,
        RetryHandlingDelegate? customRetryHandlingEvent)
    {
        ArgumentNullException.ThrowIfNull(errorEvent);
        ArgumentNullException.ThrowIfNull(ignoreEvent);
        if (retryEvent == null)
        {
            errorEvent();
            return;
        }
        var handler = customRetryHandlingEvent ?? RetryHandlingEvent;
        if (handler == null)
        {
            ignoreEvent();
            return;
        }
        handler(exception, retryEvent, errorEvent, ignoreEvent);
    }

    /// <summary>Releases the loader, if one exists, and forgets it; the next use creates a fresh one that must be initialised again.</summary>
    public static void Release()
    {
        var current = loader;
        loader = null;
        current?.Release();
    }

    /// <summary>Releases the loader and makes the next one of <paramref name="loadType"/>, its base URL built afresh from
    /// <see cref="AssetBundleUtil.ResourceServerAddress"/> and <see cref="AssetBundleConfig.AssetVersion"/> as they are then.</summary>
    /// <remarks>
    /// For a title that starts on its shipped packages and later learns its content server (from the gate's answer).
    /// Everything the old loader held is released as by <see cref="Release"/>: give back or copy what you keep first.
    /// The new loader must be initialised again.
    /// </remarks>
    public static void SwitchLoadType(LoadType loadType)
    {
        Release();
        AssetBundleConfig.LoadTypeOverride = loadType;
        AssetBundleUtil.ForgetBaseUrl();
    }

    internal static bool IsLoader(AssetLoaderBase candidate) => ReferenceEquals(loader, candidate);

    /// <summary>Forgets the global retry handlers and the variants.</summary>
    /// <remarks>For test fixtures.</remarks>
    internal static void ResetState()
    {
        Release();
        RetryHandlingEvent = null;
        Variants = null;
        LoaderFactory = CreateBackEnd;
    }

    private static string LastComponent(string assetBundleName) => assetBundleName[(assetBundleName.LastIndexOf('/') + 1)..];

    private static IObservable<T> Single<T>(Action<Action<T>, Action<AssetBundleException>> start) =>
        Observable.Create<T>(observer =>
        {
            start(value =>
            {
                observer.OnNext(value);
                observer.OnCompleted();
            }, observer.OnError);
            return Disposable.Empty;
        });
}
