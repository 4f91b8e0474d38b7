namespace Engine.Content;

/// <summary>An asynchronous load from the address-keyed asset service: its status, result or error.</summary>
/// <remarks>Completes on a later frame, on the main thread. Release it when the asset is no longer needed.</remarks>
public sealed class AssetHandle<T> where T : class
{
    private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AssetHandle<T>>? completed;

    internal AssetHandle(AssetService service, string address)
    {
        Service = service;
        Address = address;
    }

    public string Address { get; }

    public AssetStatus Status { get; private set; }

    /// <summary>True once the load succeeded or failed.</summary>
    public bool IsDone => Status != AssetStatus.None;

    /// <summary>The loaded asset, once succeeded and until released.</summary>
    public T? Result { get; private set; }

    /// <summary>Why the load failed.</summary>
    public Exception? Error { get; private set; }

    /// <summary>True after <see cref="Release"/>.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Completes with the asset, or faults with the error.</summary>
    public Task<T> Task => completion.Task;

    internal AssetService Service { get; }

    /// <summary>Runs once the load is done (at once if it already is).</summary>
    public event Action<AssetHandle<T>> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Gives the asset back; the handle holds no result afterwards.</summary>
    public void Release()
    {
        if (IsReleased)
            return;
        IsReleased = true;
        Result = null;
        Service.Released(this);
    }

    internal void Succeed(T result)
    {
        if (IsDone)
            return;
        Result = result;
        Status = AssetStatus.Succeeded;
        completion.TrySetResult(result);
        Raise();
    }

    internal void Fail(Exception error)
    {
        if (IsDone)
            return;
        Error = error;
        Status = AssetStatus.Failed;
        if (error is OperationCanceledException oce)
            completion.TrySetCanceled(oce.CancellationToken);
        else
            completion.TrySetException(error);
        Raise();
    }

    private void Raise()
    {
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}
