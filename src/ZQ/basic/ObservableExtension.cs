using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine;
using Engine.Content;
using Engine.Core;
using Engine.Streams;
using Engine.UI.Widgets;
using Engine.Web;

namespace ZQ;

/// <summary>The framework's own event-stream helpers: throttled clicks, object-bound delays, the count-up over a duration, and the POST and cached-download streams.</summary>
/// <remarks>
/// Every helper returns a cold stream: nothing starts before a subscription, and disposing it cancels the work.
/// Streams bound to a component end (complete, with no further value) when its object is destroyed.
/// Main thread only; values arrive in the frame's input or update phase.
/// </remarks>
public static class ObservableExtension
{
    /// <summary>The button's clicks, passing one and dropping further ones until <paramref name="time"/> seconds of real time have passed since it.</summary>
    /// <remarks>
    /// The quiet period counts from the click that passed, not from the last one dropped. It counts real (unscaled)
    /// time, unlike the timers: a player can press buttons while the time scale stops game time, and a game-time quiet
    /// period would then never end, leaving the button dead after one click.
    /// </remarks>
    public static IObservable<Unit> OnClickAsObservableWithTime(this Button button, float time = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(button);
        return ThrottleByTime(button.OnClickAsObservable(), () => button.SceneObject.Engine, time);
    }

    /// <summary>The button's clicks, passing one and dropping further ones until <paramref name="frame"/> frames have passed since it.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="frame"/> is negative.</exception>
    public static IObservable<Unit> OnClickAsObservableWithFrame(this Button button, int frame = 30)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        return ThrottleByFrame(button.OnClickAsObservable(), () => button.SceneObject.Engine, frame);
    }

    /// <summary>Passes a click and drops further clicks until <paramref name="time"/> seconds of real time have passed since it.</summary>
    /// <remarks>For click streams other than a button's; the clock is that of the engine current at subscription.</remarks>
    public static IObservable<Unit> OnClickAsObservableWithTime(this IObservable<Unit> clicks, float time = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(clicks);
        return ThrottleByTime(clicks, static () => GameEngine.Current, time);
    }

    /// <summary>Passes a click and drops further clicks until <paramref name="frame"/> frames have passed since it.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="frame"/> is negative.</exception>
    public static IObservable<Unit> OnClickAsObservableWithFrame(this IObservable<Unit> clicks, int frame = 30)
    {
        ArgumentNullException.ThrowIfNull(clicks);
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        return ThrottleByFrame(clicks, static () => GameEngine.Current, frame);
    }

    /// <summary>One event <paramref name="frame"/> frames from now, in the update phase, then completion; ends with the component's object.</summary>
    public static IObservable<Unit> DelayFrame(this Component component, int frame = 1)
    {
        ArgumentNullException.ThrowIfNull(component);
        var owner = component.SceneObject;
        return Observable.Create<Unit>(observer => owner.Engine.FrameScheduler.Schedule(frame, () =>
            {
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            }))
            .BoundTo(owner);
    }

    /// <summary>One event after <paramref name="time"/> seconds of game time, then completion; ends with the component's object.</summary>
    /// <remarks>A time scale of 0 holds the delay.</remarks>
    public static IObservable<Unit> DelayTime(this Component component, float time)
    {
        ArgumentNullException.ThrowIfNull(component);
        var owner = component.SceneObject;
        return Observable.Defer(() => Observable.Timer(TimeSpan.FromSeconds(Math.Max(0f, time)), owner.Engine.GameTimeScheduler))
            .Select(_ => Unit.Default)
            .BoundTo(owner);
    }

    /// <summary>Progress from 0 towards 1 over <paramref name="duration"/> seconds, one value a frame; ends before reaching 1.</summary>
    /// <remarks>
    /// Each frame adds the frame's game-time step (the unscaled step when <paramref name="isRealtime"/>) and emits the
    /// elapsed share while it is below 1; the first share of 1 or more completes the stream without being emitted,
    /// so a caller that needs the end state sets it on completion. A gone object or a duration of 0 or less gives
    /// no values. The first value comes the frame after subscribing.
    /// </remarks>
    public static IObservable<float> CountupAsObservable(this Component component, float duration, bool isRealtime = false)
    {
        ArgumentNullException.ThrowIfNull(component);
        return Observable.Defer(() =>
        {
            if (component.IsDestroyed || !(duration > 0f))
                return Observable.Empty<float>();
            var owner = component.SceneObject;
            var clock = owner.Engine.Time;
            var elapsed = 0f;
            return owner.EveryUpdate()
                .Select(_ =>
                {
                    elapsed += isRealtime ? clock.UnscaledDeltaTime : clock.DeltaTime;
                    return elapsed / duration;
                })
                .TakeWhile(progress => progress < 1f);
        });
    }

    /// <summary>Posts <paramref name="postData"/> with <paramref name="headers"/> to <paramref name="url"/> when subscribed, then emits the finished request and completes.</summary>
    /// <remarks>
    /// Progress (0 to 1) goes to <paramref name="progress"/> once per frame while the exchange runs, and once more at
    /// the end. A failed exchange, transport error or any HTTP status, is emitted like a successful one: the caller
    /// reads its status, error text, headers and body in its value callback, as the request is released right after.
    /// Disposing the subscription while the exchange runs emits nothing and aborts the exchange (so no socket stays
    /// busy); the request is released once it has ended.
    /// </remarks>
    public static IObservable<WebRequest> CustomPostWWW(string url, byte[] postData, IEnumerable<KeyValuePair<string, string>>? headers, IProgress<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(postData);
        return Observable.Create<WebRequest>(observer =>
        {
            var request = WebRequest.Post(url, postData, headers).Send();
            var ticks = FrameStreams.EveryUpdate().Subscribe(_ =>
            {
                progress?.Report(request.DownloadProgress);
                if (!request.IsDone)
                    return;
                observer.OnNext(request);
                observer.OnCompleted();
            });
            return Disposable.Create(() =>
            {
                ticks.Dispose();
                ReleaseWhenEnded(request);
            });
        });
    }

    /// <summary>Loads the content package at <paramref name="url"/> for <paramref name="version"/> from the download cache, or downloads it into the cache, when subscribed; emits it and completes.</summary>
    /// <remarks>
    /// Progress goes to <paramref name="progress"/> once per frame while loading, and once more at the end. A failed
    /// load (transport error, HTTP status, a file that is no valid package) ends the stream with a
    /// <see cref="PackageDownloadException"/> carrying the request. Disposing the subscription while loading aborts it;
    /// a package that still arrives is unloaded, since nobody will receive it.
    /// </remarks>
    public static IObservable<ContentPackage> LoadFromCacheOrDownload(string url, int version, IProgress<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Observable.Create<ContentPackage>(observer =>
        {
            var download = GameEngine.Current.DownloadCache.LoadFromCacheOrDownload(url, VersionHash(version));
            var delivered = false;
            var ticks = FrameStreams.EveryUpdate().Subscribe(_ =>
            {
                progress?.Report(download.Progress);
                if (!download.IsDone)
                    return;
                delivered = true;
                if (download.Package is { } package)
                {
                    observer.OnNext(package);
                    observer.OnCompleted();
                }
                else
                {
                    observer.OnError(new PackageDownloadException(download));
                }
            });
            return Disposable.Create(() =>
            {
                ticks.Dispose();
                if (delivered)
                    return;
                if (download.IsDone)
                {
                    download.Package?.Unload(true);
                    return;
                }
                download.Completed += static d => d.Package?.Unload(true);
                download.Abort();
            });
        });
    }

    /// <summary>The cache version of an integer version number.</summary>
    public static Hash128 VersionHash(int version) => new(0, unchecked((uint)version));

    private static void ReleaseWhenEnded(WebRequest request)
    {
        if (request.IsDone)
        {
            request.Dispose();
            return;
        }
        // Released only once its exchange has ended: the abort closes the connection, the completion frees the rest.
        request.Completed += static r => r.Dispose();
        request.Abort();
    }

    private static IObservable<Unit> ThrottleByTime(IObservable<Unit> clicks, Func<GameEngine> engine, float time) =>
        Observable.Defer(() =>
        {
            var clock = engine().Time;
            double? passedAt = null;
            return clicks.Where(_ =>
            {
                var now = clock.UnscaledTime;
                if (passedAt is { } last && now - last < time)
                    return false;
                passedAt = now;
                return true;
            });
        });

    private static IObservable<Unit> ThrottleByFrame(IObservable<Unit> clicks, Func<GameEngine> engine, int frame) =>
        Observable.Defer(() =>
        {
            var clock = engine().Time;
            int? passedAt = null;
            return clicks.Where(_ =>
            {
                var now = clock.FrameCount;
                if (passedAt is { } last && now - last < frame)
                    return false;
                passedAt = now;
                return true;
            });
        });

    /// <summary>Cuts <paramref name="source"/> off, completing it, once <paramref name="owner"/> is destroyed.</summary>
    private static IObservable<T> BoundTo<T>(this IObservable<T> source, SceneObject owner) =>
        Observable.Defer(() => owner.IsDestroyed
            ? Observable.Empty<T>()
            // Destroying is deferred to the end of the frame; a value due in between must not slip out.
            : source.TakeWhile(_ => !owner.IsDestroyed).TakeUntil(Destroyed(owner)));

    private static IObservable<Unit> Destroyed(SceneObject owner) =>
        Observable.Create<Unit>(observer =>
        {
            var signal = Disposable.Create(() => observer.OnNext(Unit.Default));
            owner.AddLifetimeDisposable(signal);
            return Disposable.Create(() => owner.RemoveLifetimeDisposable(signal));
        });
}
