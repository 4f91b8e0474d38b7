using System.Reactive.Disposables;

namespace ZQ.AssetBundle;

/// <summary>A resource shared through handles: the wrapped resource is disposed once this one and every handle are.</summary>
/// <remarks>Built on the reactive library's reference-counting disposer; a handle asked for after the wrapped resource is gone is inert.</remarks>
public sealed class RefCountDisposableResource<T> : BaseDisposable, IDisposableResource<T>
    where T : class
{
    private readonly IDisposableResource<T> src;
    private readonly RefCountDisposable refCounter;
    private int srcDisposed;

    public RefCountDisposableResource(IDisposableResource<T> src)
    {
        ArgumentNullException.ThrowIfNull(src);
        this.src = src;
        refCounter = new RefCountDisposable(Disposable.Create(DisposeSource));
    }

    /// <summary>A reference-counted resource of <paramref name="val"/> whose final disposal runs <paramref name="dispose"/>.</summary>
    public static RefCountDisposableResource<T> Create(Action dispose, T? val) =>
        new(DisposableResource.Create(Disposable.Create(dispose), val));

    public T? Value => src.Value;

    /// <summary>Whether the wrapped resource has been disposed.</summary>
    public new bool IsDisposed => Volatile.Read(ref srcDisposed) != 0;

    /// <summary>A new handle: the held value, and a disposal that gives the handle back.</summary>
    public IDisposableResource<T> GetDisposableResource() => DisposableResource.Create(refCounter.GetDisposable(), src.Value);

    /// <summary>Takes a handle, then gives up this primary reference: the wrapped resource now lives exactly as long as the handle.</summary>
    public IDisposableResource<T> DisposeAndGetDisposableResouce()
    {
        var handle = GetDisposableResource();
        Dispose();
        return handle;
    }

    /// <summary>Disposes the wrapped resource at once, whatever handles are outstanding; they become inert.</summary>
    public void DisposeForce() => DisposeSource();

    protected override void DisposeManaged() => refCounter.Dispose();

    private void DisposeSource()
    {
        if (Interlocked.Exchange(ref srcDisposed, 1) == 0)
            src.Dispose();
    }
}
