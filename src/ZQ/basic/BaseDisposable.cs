namespace ZQ;

/// <summary>A disposable whose release work runs once: the unmanaged hook, then the managed hook.</summary>
/// <remarks>
/// An instance dropped without being disposed runs only the unmanaged hook, from the finalizer thread.
/// </remarks>
public abstract class BaseDisposable : IDisposable
{
    private int disposed;

    ~BaseDisposable()
    {
        Dispose(true);
    }

    /// <summary>True once disposal has begun.</summary>
    protected bool IsDisposed => Volatile.Read(ref disposed) != 0;

    /// <summary>Runs the unmanaged and then the managed hook, the first time only.</summary>
    public virtual void Dispose()
    {
        Dispose(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs the unmanaged hook and, unless finalizing (<paramref name="isDestruct"/>), the managed hook; once only.</summary>
    protected void Dispose(bool isDestruct)
    {
        // Interlocked: a finalizer and an explicit call on another thread must not both run the hooks.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        DisposeUnmanaged();
        if (!isDestruct)
            DisposeManaged();
    }

    /// <summary>Releases what must go even when the object is only finalized.</summary>
    protected virtual void DisposeUnmanaged()
    {
    }

    /// <summary>Releases other disposables; runs only on an explicit <see cref="Dispose()"/>.</summary>
    protected virtual void DisposeManaged()
    {
    }
}
