
namespace Engine.Core;

/// <summary>A synchronisation context that runs posted work on the engine's main thread at the start of a frame.</summary>
public sealed class MainThreadSynchronizationContext(MainThreadQueue queue) : SynchronizationContext
{
    /// <inheritdoc/>
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

    /// <inheritdoc/>
    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Blocking sends to the main thread would deadlock the frame; post instead.");

    /// <inheritdoc/>
    public override SynchronizationContext CreateCopy() => this;
}
