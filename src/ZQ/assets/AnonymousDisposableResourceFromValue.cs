namespace ZQ.AssetBundle;

/// <summary>A resource of a fixed value whose disposal disposes a given disposable; the value stays readable afterwards.</summary>
public sealed class AnonymousDisposableResourceFromValue<T> : BaseDisposable, IDisposableResource<T>
    where T : class
{
    private readonly IDisposable dispose;
    private readonly T? value;

    public AnonymousDisposableResourceFromValue(IDisposable dispose, T? value)
    {
        ArgumentNullException.ThrowIfNull(dispose);
        this.dispose = dispose;
        this.value = value;
    }

    public T? Value => value;

    protected override void DisposeManaged() => dispose.Dispose();
}
