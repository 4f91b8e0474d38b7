using System.Reactive.Linq;

namespace ZQ.AssetBundle;

/// <summary>Makes and combines resource loaders.</summary>
public static class ResourceLoader
{
    /// <summary>A loader of the two given forms.</summary>
    public static IResourceLoader<T> Create<T>(Func<string, IObservable<IDisposableResource<T>?>> loadAsync, Func<string, IDisposableResource<T>?> loadSync)
        where T : class => new AnonymousResourceLoader<T>(loadAsync, loadSync);

    /// <summary>A loader whose stream form runs <paramref name="loadSync"/> on subscription.</summary>
    public static IResourceLoader<T> Create<T>(Func<string, IDisposableResource<T>?> loadSync) where T : class
    {
        ArgumentNullException.ThrowIfNull(loadSync);
        return new AnonymousResourceLoader<T>(name => Observable.Defer(() => Observable.Return(loadSync(name))), loadSync);
    }

    /// <summary>Loads names for which <paramref name="pred"/> holds from <paramref name="then"/>, the rest from <paramref name="else_"/>.</summary>
    public static IfThenElseLoader<T> If<T>(Func<string, bool> pred, IResourceLoader<T> then, IResourceLoader<T> else_) where T : class =>
        new(pred, then, else_);

    /// <summary>Caches <paramref name="loader"/>'s results by name.</summary>
    public static CachedResourceLoader<T> ToCacheLoader<T>(this IResourceLoader<T> loader) where T : class => new(loader);

    /// <summary>Shares <paramref name="loader"/>'s results by name through reference-counted handles.</summary>
    public static RefCountLoader<T> ToRefCountLoader<T>(this IResourceLoader<T> loader) where T : class => new(loader);

    /// <summary>Assets by name out of the package <paramref name="assetBundleName"/>, through the asset loader.</summary>
    public static ResourceLoaderFromAssetLoader<T> CreateFromAssetLoader<T>(string assetBundleName, bool unlodFlag = true) where T : class =>
        new(assetBundleName, unlodFlag);

    /// <summary>Each name a package of its own, its main asset loaded through the asset loader.</summary>
    public static ResourceLoaderFromSingleAsset<T> CreateFromAssetLoader<T>(bool unloadFlag = true) where T : class =>
        new(null, unloadFlag);

    /// <summary>Several names from any loader as one array in the order of <paramref name="names"/>.</summary>
    /// <remarks>An optimised loader loads them its own way; otherwise every name loads at once and the results are put back in order.</remarks>
    public static IObservable<IDisposableResource<T>?[]> LoadAsync<T>(IResourceLoader<T> src, string[] names) where T : class
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(names);
        if (names.Length == 0)
            return Observable.Return(Array.Empty<IDisposableResource<T>?>());
        if (src is IOptimizedResourceLoader<T> optimized)
            return optimized.LoadAsync(names);
        return Observable.Defer(() => names
            .Select((name, i) => src.LoadAsync(name).Take(1).Select(r => (Index: i, Resource: r)))
            .Merge()
            .ToList()
            .Select(results =>
            {
                var array = new IDisposableResource<T>?[names.Length];
                foreach (var (index, resource) in results)
                    array[index] = resource;
                return array;
            }));
    }

    /// <summary>Joins a root and a name: an empty root gives the name, a name starting with "/" replaces the root, else one "/" between.</summary>
    public static string JoinPath(string root, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (string.IsNullOrEmpty(root) || name.StartsWith('/'))
            return name;
        return root.EndsWith('/') ? root + name : root + "/" + name;
    }
}
