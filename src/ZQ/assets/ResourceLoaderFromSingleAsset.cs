using System.Reactive.Linq;
using Engine.Diagnostics;

namespace ZQ.AssetBundle;

/// <summary>Loads each name as a package of its own (under an optional root folder) and takes its main asset through <see cref="AssetLoader"/>.</summary>
/// <remarks>Each resource holds its package's reference and gives it back when disposed.</remarks>
public sealed class ResourceLoaderFromSingleAsset<T> : IResourceLoader<T>
    where T : class
{
    private readonly string? rootDir;
    private readonly bool unloadFlag;

    public ResourceLoaderFromSingleAsset(string? rootDir = null, bool unloadFlag = true)
    {
        this.rootDir = rootDir;
        this.unloadFlag = unloadFlag;
    }

    /// <summary>The package name for <paramref name="name"/>: the name, or the root without trailing "/", "/", and the name without leading "/".</summary>
    public string PackageName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return rootDir == null ? name : rootDir.TrimEnd('/') + "/" + name.TrimStart('/');
    }

    public IObservable<IDisposableResource<T>?> LoadAsync(string name)
    {
        var package = PackageName(name);
        return AssetLoader.LoadAsObservable<T>(package, false)
            .Select(asset => (IDisposableResource<T>?)DisposableResource.Create(() => AssetLoader.UnloadAsset(package, false, unloadFlag), () => asset));
    }

    /// <summary>Not supported: packages load only asynchronously; logs and gives none.</summary>
    public IDisposableResource<T>? Load(string name)
    {
        Log.Error("ResourceLoaderFromSingleAsset: not support assetbundle sync load");
        return null;
    }
}
