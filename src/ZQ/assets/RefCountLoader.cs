using System.Reactive.Linq;
using Engine.Diagnostics;

namespace ZQ.AssetBundle;

/// <summary>Shares a loader's results by name through handles: the loaded object is disposed when its last handle is.</summary>
/// <remarks>
/// Each load of a cached name gives a new handle over the one loaded object; when the last handle is disposed the
/// object is disposed and the name leaves the cache. <see cref="UnloadAll"/> disposes every object at once; handles
/// still held then become inert.
/// </remarks>
public sealed class RefCountLoader<T> : ICachedResourceLoader<T>, IOptimizedResourceLoader<T>
    where T : class
{
    private readonly IResourceLoader<T> srcLoader;
    private readonly Dictionary<string, RefCountDisposableResource<T>> refCountCache = new(StringComparer.Ordinal);

    public RefCountLoader(IResourceLoader<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        srcLoader = source;
    }

    /// <summary>The names loaded and not yet given back.</summary>
    public IReadOnlyCollection<string> CachedNames
    {
        get
        {
            lock (refCountCache)
                return refCountCache.Keys.ToArray();
        }
    }

    public IObservable<IDisposableResource<T>?> LoadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Observable.Defer(() =>
        {
            lock (refCountCache)
            {
                Log.Info("{ " + string.Concat(refCountCache.Keys.Select(k => ", " + k)) + " }");
                if (refCountCache.TryGetValue(name, out var cached))
                    return Observable.Return<IDisposableResource<T>?>(cached.GetDisposableResource());
            }
            return srcLoader.LoadAsync(name).Select(r => OnEndLoading(name, r));
        });
    }

    /// <summary>The resources in the order of <paramref name="names"/>: new handles for cached names, the rest loaded together.</summary>
    public IObservable<IDisposableResource<T>?[]> LoadAsync(string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        return Observable.Defer(() =>
        {
            // The handles of cached names are taken now, not when the rest has loaded: if the last other handle went
            // in between, the object would be gone and the caller would get an inert handle over a disposed value.
            var cachedAt = new Dictionary<int, IDisposableResource<T>>();
            var uncached = new List<int>();
            lock (refCountCache)
            {
                for (var i = 0; i < names.Length; i++)
                {
                    if (refCountCache.TryGetValue(names[i], out var cached))
                        cachedAt[i] = cached.GetDisposableResource();
                    else
                        uncached.Add(i);
                }
            }
            return ResourceLoader.LoadAsync(srcLoader, uncached.Select(i => names[i]).ToArray())
                .Do(static _ => { }, _ =>
                {
                    // No array will carry the handles to the caller.
                    foreach (var handle in cachedAt.Values)
                        handle.Dispose();
                })
                .Select(loaded =>
                {
                    var result = new IDisposableResource<T>?[names.Length];
                    for (var k = 0; k < uncached.Count; k++)
                        result[uncached[k]] = OnEndLoading(names[uncached[k]], loaded[k]);
                    foreach (var (i, handle) in cachedAt)
                        result[i] = handle;
                    return result;
                });
        });
    }

    public IDisposableResource<T>? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (refCountCache)
        {
            if (refCountCache.TryGetValue(name, out var cached))
                return cached.GetDisposableResource();
            var loaded = srcLoader.Load(name);
            if (loaded == null)
            {
                Log.Warning("resource is not found!:" + name);
                return null;
            }
            return Store(name, loaded);
        }
    }

    /// <summary>The end of a load: a new handle over what was loaded (or over what another load cached meanwhile).</summary>
    public IDisposableResource<T>? OnEndLoading(string name, IDisposableResource<T>? r)
    {
        if (r == null)
        {
            Log.Warning("resource is not found!:" + name);
            return null;
        }
        lock (refCountCache)
        {
            if (refCountCache.TryGetValue(name, out var cached))
            {
                r.Dispose();
                return cached.GetDisposableResource();
            }
            return Store(name, r);
        }
    }

    /// <summary>Forgets the name; the loaded object is not touched.</summary>
    public void Unload(string name)
    {
        lock (refCountCache)
            refCountCache.Remove(name);
    }

    /// <summary>Disposes every loaded object at once and forgets every name; handles still held become inert.</summary>
    public void UnloadAll()
    {
        RefCountDisposableResource<T>[] all;
        lock (refCountCache)
        {
            all = refCountCache.Values.ToArray();
            refCountCache.Clear();
        }
        foreach (var entry in all)
            entry.DisposeForce();
    }

    public void Dispose() => UnloadAll();

    private IDisposableResource<T> Store(string name, IDisposableResource<T> loaded)
    {
        RefCountDisposableResource<T>? counted = null;
        // Only this entry's own end may take the name out: a later load of the same name has an entry of its own.
        counted = DisposableResource.RefCount(DisposableResource.DoOnDispose(loaded, () =>
        {
            lock (refCountCache)
            {
                if (refCountCache.TryGetValue(name, out var current) && ReferenceEquals(current, counted))
                    refCountCache.Remove(name);
            }
        }));
        refCountCache[name] = counted;
        return counted.DisposeAndGetDisposableResouce();
    }
}
