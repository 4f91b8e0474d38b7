using System.Reactive.Disposables;

namespace ZQ.Network;

public abstract partial class CommandBase
{
    /// <summary>The cold stream of one command: each subscription sends it with callbacks of its own.</summary>
    private sealed class RequestStream<T>(CommandBase command) : IObservable<T>
        where T : CommandBase
    {
        public IDisposable Subscribe(IObserver<T> observer)
        {
            ArgumentNullException.ThrowIfNull(observer);
            var ended = false;
            void End(Action report)
            {
                if (ended)
                    return;
                ended = true;
                report();
            }
            command.SucceededEvent = () => End(() =>
            {
                observer.OnNext((T)command);
                observer.OnCompleted();
            });
            command.ErrorEvent = e => End(() => observer.OnError(e));
            command.CriticalEvent = () => End(observer.OnCompleted);
            // Taken now: a later subscription replaces the command's events, not this subscription's.
            var callbacks = CommandCallbacks.Of(command);
            NetworkManager.InitializedEvent += () => NetworkManager.Request(command, callbacks);
            return Disposable.Create(() => End(observer.OnCompleted));
        }
    }
}
