using System.Reactive.Disposables;

namespace Engine.Core;

/// <summary>A one-shot timer on one of the engine's clocks that can be started again: each start replaces the pending one.</summary>
/// <remarks>
/// Made for work that reschedules itself all through a game (the next toss): starting it allocates nothing, where a
/// new <c>Observable.Timer</c> per round allocates a timer and its subscription. It comes due as scheduled work does,
/// in the update phase; main thread only. Disposing it stops it for good.
/// </remarks>
public sealed class ClockTimer : IDisposable
{
    private readonly ClockScheduler scheduler;
    private long armedSeq = -1;
    private bool disposed;

    internal ClockTimer(ClockScheduler scheduler, Action action)
    {
        this.scheduler = scheduler;
        Item = new TimerItem(this, action);
    }

    /// <summary>True while a start is waiting to come due.</summary>
    public bool IsPending => armedSeq >= 0;

    internal ClockScheduler.WorkItem Item { get; }

    /// <summary>Comes due after <paramref name="seconds"/> on the clock; a start still pending is dropped.</summary>
    public void Start(double seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        armedSeq = scheduler.Arm(this, seconds);
    }

    /// <summary>Drops the pending start, if any; the timer can be started again.</summary>
    public void Stop() => armedSeq = -1;

    /// <inheritdoc/>
    public void Dispose()
    {
        disposed = true;
        armedSeq = -1;
    }

    private sealed class TimerItem(ClockTimer timer, Action action) : ClockScheduler.WorkItem
    {
        public override bool IsCurrent(long seq) => seq == timer.armedSeq;

        // The item is reused for every start, so it is never marked cancelled; the timer's sequence number decides.
        public override void Dispose() => timer.Stop();

        protected override IDisposable Invoke(System.Reactive.Concurrency.IScheduler s)
        {
            timer.armedSeq = -1;
            action();
            return Disposable.Empty;
        }
    }
}
