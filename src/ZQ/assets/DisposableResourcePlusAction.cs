/*
 * Reads Value through to a wrapped resource and, when DisposeManaged runs, releases that resource
 * first and then calls the action.
 */
namespace ZQ.AssetBundle;

/// <summary>A resource that runs an action after disposing the resource it wraps.</summary>
public sealed class DisposableResourcePlusAction<T> : BaseDisposable, IDisposableResource<T>
    where T : class
{
    private readonly IDisposableResource<T> src;
    private readonly Action act;

    public DisposableResourcePlusAction(IDisposableResource<T> src, Action act)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(act);
        this.src = src;
        this.act = act;
    }

    public T? Value => src.Value;

    protected override void DisposeManaged()
    {
        // An exception here leaves the action uncalled, so it runs only after src's disposal has
        // returned.
        src.Dispose();
        act();
    }
}
