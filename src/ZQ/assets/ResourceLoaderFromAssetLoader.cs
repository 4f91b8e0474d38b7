using System.Reactive.Linq;
using Engine.Diagnostics;

namespace ZQ.AssetBundle;

/// <summary>Loads assets by name out of one package through <see cref="AssetLoader"/>.</summary>
/// <remarks>
/// A single-name resource holds the package reference its load took and gives it back when disposed. The
/// several-name form gives its one reference back as soon as the assets are out, so its resources give nothing back:
/// returning one reference per resource would take references from other holders of the package.
/// </remarks>
public sealed class ResourceLoaderFromAssetLoader<T> : IOptimizedResourceLoader<T>
    where T : class
{
    private readonly string assetBundleName;
    private readonly bool unloadFlag;

    public ResourceLoaderFromAssetLoader(string assetBundleName, bool unloadFlag = true)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        this.assetBundleName = assetBundleName;
        this.unloadFlag = unloadFlag;
    }

    /// <summary>The asset, holding one package reference; a missing asset ends the stream with the facade's error.</summary>
    public IObservable<IDisposableResource<T>?> LoadAsync(string name) =>
        AssetLoader.LoadAsObservable<T>(assetBundleName, name, false).Select(CreateDiposableAsset);

    /// <summary>The assets in the order of <paramref name="names"/>; an empty slot stays empty.</summary>
    public IObservable<IDisposableResource<T>?[]> LoadAsync(string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Length == 0)
            return Observable.Return(Array.Empty<IDisposableResource<T>?>());
        return AssetLoader.LoadAsObservable<T>(assetBundleName, names, true)
            .Select(assets => assets.Select(a => a == null ? null : (IDisposableResource<T>?)DisposableResource.Create(System.Reactive.Disposables.Disposable.Empty, a)).ToArray());
    }

    /// <summary>Not supported: packages load only asynchronously; logs and gives none.</summary>
    public IDisposableResource<T>? Load(string name)
    {
        Log.Error("not support assetbundle sync load");
        return null;
    }

    /// <summary>Wraps an asset so that its disposal gives the package reference back.</summary>
    private IDisposableResource<T>? CreateDiposableAsset(T asset) =>
        DisposableResource.Create(() => AssetLoader.UnloadAsset(assetBundleName, false, unloadFlag), () => asset);
}
