using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;

namespace Engine.Streams;

/// <summary>Event streams driven by the frame loop: every-frame ticks, value watches and frame delays.</summary>
public static class FrameStreams
{
    /// <summary>Fires once per frame, from the frame after subscribing, until <paramref name="owner"/>'s object is destroyed.</summary>
    public static IObservable<Unit> EveryUpdate(this Component owner) => EveryUpdate(owner.SceneObject);

    /// <summary>Fires once per frame, from the frame after subscribing, until <paramref name="owner"/> is destroyed.</summary>
    public static IObservable<Unit> EveryUpdate(this SceneObject owner) => Every(owner.Engine, owner);

    /// <summary>Fires once per frame, from the frame after subscribing, until the subscription is disposed.</summary>
    public static IObservable<Unit> EveryUpdate() => Every(GameEngine.Current, null);

    /// <summary>Reads a value once per frame and reports the first reading and every change from the last report.</summary>
    /// <remarks>
    /// The first reading is one frame after subscribing. When <paramref name="source"/> is a component or scene object,
    /// the stream completes once that object is destroyed; otherwise it runs until disposed.
    /// </remarks>
    public static IObservable<TValue> ObserveEveryValueChanged<TSource, TValue>(this TSource source, Func<TSource, TValue> read,
        IEqualityComparer<TValue>? comparer = null)
        where TSource : class
    {
        var owner = source switch
        {
            Component c => c.SceneObject,
            SceneObject o => o,
            _ => null,
        };
        var engine = owner?.Engine ?? GameEngine.Current;
        return Observable.Create<TValue>(observer =>
        {
            var entry = new ValueWatchEntry<TSource, TValue>(engine.FrameStreams, owner, source, read,
                comparer ?? EqualityComparer<TValue>.Default, observer);
            engine.FrameStreams.Add(entry);
            return entry;
        });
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

    private static IObservable<Unit> Every(GameEngine engine, SceneObject? owner) =>
        Observable.Create<Unit>(observer =>
        {
            var entry = new EveryFrameEntry(engine.FrameStreams, owner, observer);
            engine.FrameStreams.Add(entry);
            return entry;
        });

    private sealed class EveryFrameEntry(FrameStreamHub hub, SceneObject? owner, IObserver<Unit> observer)
        : FrameEntry(hub, owner)
    {
        public override void Tick() => observer.OnNext(Unit.Default);

        protected override void OnEnded() => observer.OnCompleted();

        protected override void OnFailed(Exception e) => observer.OnError(e);
    }

    private sealed class ValueWatchEntry<TSource, TValue>(FrameStreamHub hub, SceneObject? owner, TSource source,
        Func<TSource, TValue> read, IEqualityComparer<TValue> comparer, IObserver<TValue> observer)
        : FrameEntry(hub, owner)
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
            observer.OnNext(v);
        }

        protected override void OnEnded() => observer.OnCompleted();

        protected override void OnFailed(Exception e) => observer.OnError(e);
    }
}
