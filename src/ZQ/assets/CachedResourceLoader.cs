using System.Reactive.Disposables;
using System.Reactive.Linq;

namespace ZQ.AssetBundle;

/// <summary>Caches a loader's results by name: the first caller of a name gets the owning resource, later callers a shared one.</summary>
/// <remarks>
/// The owning resource decides how long the loaded object lives: disposing it forgets the name and disposes the load.
/// Later callers' resources do nothing when disposed. Two overlapping loads of an uncached name both load; the one
/// that finishes second disposes its own result and delivers the cached one.
/// </remarks>
public sealed class CachedResourceLoader<T> : ICachedResourceLoader<T>
    where T : class
{
    private readonly IResourceLoader<T> source;
    private readonly Dictionary<string, IDisposableResource<T>> cache = new(StringComparer.Ordinal);

    public CachedResourceLoader(IResourceLoader<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        this.source = source;
    }

    /// <summary>The number of cached names.</summary>
    public int Count
    {
        get
        {
            lock (cache)
                return cache.Count;
        }
    }

    /// <summary>The cached resource, or the source's load through the caching step, run once for every subscriber of the stream.</summary>
    public IObservable<IDisposableResource<T>?> LoadAsync(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shared = Observable.Defer(() => source.LoadAsync(name)).Select(r => CacheAndCreateDisposableResouce(r, name)).PublishLast().RefCount();
        return Observable.Defer(() => TryGetCached(name) is { } cached ? Observable.Return<IDisposableResource<T>?>(cached) : shared);
    }

    public IDisposableResource<T>? Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return TryGetCached(name) ?? CacheAndCreateDisposableResouce(source.Load(name), name);
    }

    /// <summary>The caching step: keeps the loaded resource's value under the name and returns the owning resource, or the cached one.</summary>
    public IDisposableResource<T>? CacheAndCreateDisposableResouce(IDisposableResource<T>? resource, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (resource == null)
            return null;
        lock (cache)
        {
            if (cache.TryGetValue(name, out var cached))
            {
                resource.Dispose();
                return cached;
            }
            var shared = DisposableResource.Create(Disposable.Empty, resource.Value);
            cache[name] = shared;
            return DisposableResource.Create(Disposable.Create(() =>
            {
                lock (cache)
                {
                    if (cache.TryGetValue(name, out var current) && ReferenceEquals(current, shared))
                        cache.Remove(name);
                }
                resource.Dispose();
            }), resource.Value);
        }
    }

    /// <summary>Forgets every name; the loaded objects stay with their owning resources.</summary>
    public void UnloadAll()
    {
        IDisposableResource<T>[] all;
        lock (cache)
        {
            all = cache.Values.ToArray();
            cache.Clear();
        }
        foreach (var entry in all)
            entry.Dispose();
    }

    public void Dispose() => UnloadAll();

    private IDisposableResource<T>? TryGetCached(string name)
    {
        lock (cache)
            return cache.GetValueOrDefault(name);
    }
}
