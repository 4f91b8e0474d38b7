using Engine.Core;

namespace Engine.Streams;

/// <summary>An event stream driven by the frame loop (an every-frame tick or a value watch).</summary>
/// <remarks>
/// Subscribing with a plain callback puts the callback itself in the engine's every-frame list, so a tick costs one
/// delegate call and no wrapper observers; any other observer gets the same calls through <see cref="IObserver{T}"/>.
/// A callback that throws ends its subscription, as an ordinary stream subscription would.
/// </remarks>
public abstract class FrameStream<T> : IObservable<T>
{
    private protected FrameStream(GameEngine engine, SceneObject? owner)
    {
        Engine = engine;
        Owner = owner;
    }

    private protected GameEngine Engine { get; }

    private protected SceneObject? Owner { get; }

    /// <summary>Calls <paramref name="onNext"/> with every value; errors in the stream are logged and end it.</summary>
    public IDisposable Subscribe(Action<T> onNext)
    {
        ArgumentNullException.ThrowIfNull(onNext);
        return Add(CreateEntry(new FrameSink<T>(onNext, null)));
    }

    public IDisposable Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        return Add(CreateEntry(new FrameSink<T>(null, observer)));
    }

    private protected abstract FrameEntry CreateEntry(FrameSink<T> sink);

    private FrameEntry Add(FrameEntry entry)
    {
        Engine.FrameStreams.Add(entry);
        return entry;
    }
}

/// <summary>Where a frame stream's values go: a plain callback, or an observer.</summary>
internal readonly struct FrameSink<T>(Action<T>? onNext, IObserver<T>? observer)
{
    public void Next(T value)
    {
        if (onNext != null)
            onNext(value);
        else
            observer!.OnNext(value);
    }

    public void Completed() => observer?.OnCompleted();

    /// <summary>A plain callback has no error handler: the error has been logged, and the stream just ends.</summary>
    public void Error(Exception e) => observer?.OnError(e);
}
