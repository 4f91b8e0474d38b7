using System.Reactive.Concurrency;
using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>A scheduler whose clock is one of the engine's clocks; due work runs on the main thread in the update phase.</summary>
/// <remarks>
/// Timers created in a frame count from that frame's clock reading. Work scheduled while due work runs waits for the
/// next frame, so zero-delay recursion cannot stall a frame. Schedule from the main thread only.
/// </remarks>
public class ClockScheduler : IScheduler, IServiceProvider, IStopwatchProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly Func<double> clock;
    private readonly PriorityQueue<WorkItem, (double Due, long Seq)> queue = new();
    private long sequence;

    internal ClockScheduler(Func<double> clock) => this.clock = clock;

    /// <summary>The clock reading, in seconds.</summary>
    public double Seconds => clock();

    /// <inheritdoc/>
    public DateTimeOffset Now => Epoch + TimeSpan.FromSeconds(clock());

    /// <summary>The number of items waiting (cancelled ones included until their time comes).</summary>
    public int PendingCount => queue.Count;

    /// <inheritdoc/>
    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(state, 0d, action);

    /// <inheritdoc/>
    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(state, Math.Max(0d, dueTime.TotalSeconds), action);

    /// <inheritdoc/>
    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Enqueue(state, Math.Max(0d, (dueTime - Now).TotalSeconds), action);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> on this clock.</summary>
    public IDisposable Schedule(double seconds, Action action) =>
        Enqueue(action, Math.Max(0d, seconds), static (_, a) =>
        {
            a();
            return System.Reactive.Disposables.Disposable.Empty;
        });

    /// <summary>A timer on this clock that runs <paramref name="action"/> each time it comes due; start it again and again
    /// without allocating.</summary>
    public ClockTimer CreateTimer(Action action) => new(this, action);

    /// <summary>Queues <paramref name="timer"/> to come due after <paramref name="seconds"/>; its earlier due time no longer counts.</summary>
    internal long Arm(ClockTimer timer, double seconds)
    {
        var seq = sequence++;
        queue.Enqueue(timer.Item, (clock() + Math.Max(0d, seconds), seq));
        return seq;
    }

    /// <inheritdoc/>
    public IStopwatch StartStopwatch() => new ClockStopwatch(clock);

    /// <inheritdoc/>
    public object? GetService(Type serviceType) => serviceType == typeof(IStopwatchProvider) ? this : null;

    internal void RunDue()
    {
        var now = clock();
        var limit = sequence;
        while (queue.TryPeek(out var item, out var key) && key.Due <= now && key.Seq < limit)
        {
            queue.Dequeue();
            if (item.IsCancelled || !item.IsCurrent(key.Seq))
                continue;
            try
            {
                item.Run(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "scheduled work");
            }
        }
    }

    private WorkItem Enqueue<TState>(TState state, double delay, Func<IScheduler, TState, IDisposable> action)
    {
        var item = new WorkItem<TState>(state, action);
        queue.Enqueue(item, (clock() + delay, sequence++));
        return item;
    }

    internal abstract class WorkItem : IDisposable
    {
        private IDisposable? inner;

        public bool IsCancelled { get; private set; }

        /// <summary>Whether the queue entry with sequence number <paramref name="seq"/> is this item's live one.</summary>
        public virtual bool IsCurrent(long seq) => true;

        public void Run(IScheduler scheduler)
        {
            var result = Invoke(scheduler);
            // Disposed from inside its own action: what the action returned is disposed too, at once.
            if (IsCancelled)
                result.Dispose();
            else
                inner = result;
        }

        public virtual void Dispose()
        {
            IsCancelled = true;
            inner?.Dispose();
            inner = null;
        }

        protected abstract IDisposable Invoke(IScheduler scheduler);
    }

    private sealed class WorkItem<TState>(TState state, Func<IScheduler, TState, IDisposable> action) : WorkItem
    {
        protected override IDisposable Invoke(IScheduler scheduler) => action(scheduler, state);
    }

    private sealed class ClockStopwatch(Func<double> clock) : IStopwatch
    {
        private readonly double start = clock();

        public TimeSpan Elapsed => TimeSpan.FromSeconds(clock() - start);
    }
}
