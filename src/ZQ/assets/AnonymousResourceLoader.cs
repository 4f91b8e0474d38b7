/*
 * Hands each load to one of two functions fixed at construction and returns its result unchanged,
 * null included.
 */
namespace ZQ.AssetBundle;

/// <summary>A loader made of two functions: the stream form and the synchronous form.</summary>
public sealed class AnonymousResourceLoader<T> : IResourceLoader<T>
    where T : class
{
    private readonly Func<string, IObservable<IDisposableResource<T>?>> async;
    private readonly Func<string, IDisposableResource<T>?> sync;

    public AnonymousResourceLoader(Func<string, IObservable<IDisposableResource<T>?>> async, Func<string, IDisposableResource<T>?> sync)
    {
        // A missing function fails here rather than at the first load.
        ArgumentNullException.ThrowIfNull(async);
        ArgumentNullException.ThrowIfNull(sync);
        this.async = async;
        this.sync = sync;
    }

    /// <summary>
    /// The function runs on each call, before anyone can subscribe to the stream it returns.
    /// </summary>
    public IObservable<IDisposableResource<T>?> LoadAsync(string name) => async(name);

    public IDisposableResource<T>? Load(string name) => sync(name);
}
