using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>A resource made of a getter and a release action; the action runs even when the holder just drops it.</summary>
/// <remarks>
/// The release is the unmanaged hook, so it also runs when the resource is finalised. Loader code must not run on the
/// finaliser thread, so a finalised resource posts its action to the main thread of the engine it was made under, or
/// drops it when that engine is gone.
/// </remarks>
public sealed class AnonymousDisposableResource<T> : BaseDisposable, IDisposableResource<T>
    where T : class
{
    private readonly Action disposeAction;
    private readonly GameEngine? engine;
    private Func<T?>? getter;
    private volatile bool explicitDispose;

    public AnonymousDisposableResource(Action disposeAction, Func<T?> getter)
    {
        ArgumentNullException.ThrowIfNull(disposeAction);
        ArgumentNullException.ThrowIfNull(getter);
        this.disposeAction = disposeAction;
        this.getter = getter;
        engine = GameEngine.HasCurrent ? GameEngine.Current : null;
    }

    /// <summary>The getter's result; none once disposed.</summary>
    public T? Value => getter?.Invoke();

    public override void Dispose()
    {
        explicitDispose = true;
        base.Dispose();
    }

    protected override void DisposeUnmanaged()
    {
        getter = null;
        if (explicitDispose)
        {
            disposeAction();
            return;
        }
        // Finalised: run the action where loader code belongs, or not at all.
        var owner = engine;
        if (owner is { IsDisposed: false })
            owner.MainThread.Post(disposeAction);
    }
}
