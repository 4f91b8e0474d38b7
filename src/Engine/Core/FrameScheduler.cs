using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>Runs work after a number of frames, in the update phase.</summary>
public sealed class FrameScheduler
{
    private readonly Func<int> frameCount;
    private readonly PriorityQueue<Entry, (int Frame, long Seq)> queue = new();
    private long sequence;

    internal FrameScheduler(Func<int> frameCount) => this.frameCount = frameCount;

    /// <summary>Runs <paramref name="action"/> in the update phase of the frame <paramref name="frames"/> after this one.</summary>
    /// <remarks>0 frames runs it in this frame's update phase if that has not passed, else in the next frame's.</remarks>
    public IDisposable Schedule(int frames, Action action)
    {
        var entry = new Entry(action);
        queue.Enqueue(entry, (frameCount() + Math.Max(0, frames), sequence++));
        return entry;
    }

    internal void RunDue()
    {
        var now = frameCount();
        var limit = sequence;
        while (queue.TryPeek(out var e, out var key) && key.Frame <= now && key.Seq < limit)
        {
            queue.Dequeue();
            if (e.Action is not { } action)
                continue;
            e.Action = null;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "frame-delayed work");
            }
        }
    }

    private sealed class Entry(Action action) : IDisposable
    {
        public Action? Action { get; set; } = action;

        public void Dispose() => Action = null;
    }
}
