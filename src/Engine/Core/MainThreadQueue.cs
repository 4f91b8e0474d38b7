using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    /// <summary>Queues <paramref name="action"/> to run on the main thread.</summary>
    public void Post(Action action) => queue.Enqueue((static s => ((Action)s!)(), action));

    /// <summary>Queues a callback with its state to run on the main thread.</summary>
    public void Post(SendOrPostCallback callback, object? state) => queue.Enqueue((callback, state));

    /// <summary>The number of waiting items.</summary>
    public int Count => queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame began: work posting more work waits a frame.
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread queue");
            }
        }
    }
}
