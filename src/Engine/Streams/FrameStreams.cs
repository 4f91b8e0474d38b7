using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;

namespace Engine.Streams;

/// <summary>Event streams driven by the frame loop: every-frame ticks, value watches and frame delays.</summary>
public static class FrameStreams
{
    /// <summary>Fires once per frame, from the frame after subscribing, until <paramref name="owner"/>'s object is destroyed.</summary>
    public static FrameStream<Unit> EveryUpdate(this Component owner) => EveryUpdate(owner.SceneObject);

    /// <summary>Fires once per frame, from the frame after subscribing, until <paramref name="owner"/> is destroyed.</summary>
    public static FrameStream<Unit> EveryUpdate(this SceneObject owner) => new EveryFrame(owner.Engine, owner);

    /// <summary>Fires once per frame, from the frame after subscribing, until the subscription is disposed.</summary>
    public static FrameStream<Unit> EveryUpdate() => new EveryFrame(GameEngine.Current, null);

    /// <summary>Reads a value once per frame and reports the first reading and every change from the last report.</summary>
    /// <remarks>
    /// The first reading is one frame after subscribing. When <paramref name="source"/> is a component or scene object,
    /// the stream completes once that object is destroyed; otherwise it runs until disposed.
    /// </remarks>
    public static FrameStream<TValue> ObserveEveryValueChanged<TSource, TValue>(this TSource source, Func<TSource, TValue> read,
        IEqualityComparer<TValue>? comparer = null)
        where TSource : class
    {
        var owner = source switch
        {
            Component c => c.SceneObject,
            SceneObject o => o,
            _ => null,
        };
        return new ValueWatch<TSource, TValue>(owner?.Engine ?? GameEngine.Current, owner, source, read, comparer);
    }

    /// <summary>Emits 0 and completes in the update phase <paramref name="frames"/> frames from now.</summary>
    public static IObservable<long> TimerFrame(int frames) =>
        Observable.Create<long>(observer => GameEngine.Current.FrameScheduler.Schedule(frames, () =>
        {
            observer.OnNext(0);
            observer.OnCompleted();
        }));

    /// <summary>Delays each value of <paramref name="source"/> by a number of frames.</summary>
    public static IObservable<T> DelayFrame<T>(this IObservable<T> source, int frames) =>
        source.SelectMany(v => TimerFrame(frames).Select(_ => v));

    /// <summary>Binds the disposable to the lifetime of <paramref name="owner"/>'s object.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        owner.SceneObject.AddLifetimeDisposable(disposable);
        return disposable;
    }

    /// <summary>Binds the disposable to the lifetime of <paramref name="owner"/>.</summary>
    public static T AddTo<T>(this T disposable, SceneObject owner) where T : IDisposable
    {
        owner.AddLifetimeDisposable(disposable);
        return disposable;
    }

    /// <summary>Adds the disposable to a composite holder.</summary>
    public static T AddTo<T>(this T disposable, CompositeDisposable composite) where T : IDisposable
    {
        composite.Add(disposable);
        return disposable;
    }

    private sealed class EveryFrame(GameEngine engine, SceneObject? owner) : FrameStream<Unit>(engine, owner)
    {
        private protected override FrameEntry CreateEntry(FrameSink<Unit> sink) => new EveryFrameEntry(Engine.FrameStreams, Owner, sink);
    }

    private sealed class ValueWatch<TSource, TValue>(GameEngine engine, SceneObject? owner, TSource source,
        Func<TSource, TValue> read, IEqualityComparer<TValue>? comparer) : FrameStream<TValue>(engine, owner)
    {
        private protected override FrameEntry CreateEntry(FrameSink<TValue> sink) =>
            comparer == null
                ? new DefaultValueWatchEntry<TSource, TValue>(Engine.FrameStreams, Owner, source, read, sink)
                : new ValueWatchEntry<TSource, TValue>(Engine.FrameStreams, Owner, source, read, comparer, sink);
    }

    private sealed class EveryFrameEntry(FrameStreamHub hub, SceneObject? owner, FrameSink<Unit> sink) : FrameEntry(hub, owner)
    {
        public override void Tick()
        {
            try
            {
                sink.Next(Unit.Default);
            }
            catch
            {
                EndQuietly();
                throw;
            }
        }

        protected override void OnEnded() => sink.Completed();

        protected override void OnFailed(Exception e) => sink.Error(e);
    }

    /// <summary>A value watch with the type's own equality, which the compiler can call directly.</summary>
    private sealed class DefaultValueWatchEntry<TSource, TValue>(FrameStreamHub hub, SceneObject? owner, TSource source,
        Func<TSource, TValue> read, FrameSink<TValue> sink) : FrameEntry(hub, owner)
    {
        private bool hasValue;
        private TValue last = default!;

        public override void Tick()
        {
            var v = read(source);
            if (hasValue && EqualityComparer<TValue>.Default.Equals(v, last))
                return;
            hasValue = true;
            last = v;
            try
            {
                sink.Next(v);
            }
            catch
            {
                EndQuietly();
                throw;
            }
        }

        protected override void OnEnded() => sink.Completed();

        protected override void OnFailed(Exception e) => sink.Error(e);
    }

    private sealed class ValueWatchEntry<TSource, TValue>(FrameStreamHub hub, SceneObject? owner, TSource source,
        Func<TSource, TValue> read, IEqualityComparer<TValue> comparer, FrameSink<TValue> sink) : FrameEntry(hub, owner)
    {
        private bool hasValue;
        private TValue last = default!;

        public override void Tick()
        {
            var v = read(source);
            if (hasValue && comparer.Equals(v, last))
                return;
            hasValue = true;
            last = v;
            try
            {
                sink.Next(v);
            }
            catch
            {
                EndQuietly();
                throw;
            }
        }

        protected override void OnEnded() => sink.Completed();

        protected override void OnFailed(Exception e) => sink.Error(e);
    }
}
