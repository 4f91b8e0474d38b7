/*
 * Keeps values in arrival order and records completion and error separately, so a test can tell
 * how a stream ended.
 */
namespace ZQ.Tests.basic;

/// <summary>Records what a stream sends, for assertions.</summary>
internal sealed class StreamRecorder<T> : IObserver<T>
{
    public List<T> Values { get; } = new();

    public bool Completed { get; private set; }

    public Exception? Error { get; private set; }

    public void OnNext(T value) => Values.Add(value);

    public void OnCompleted() => Completed = true;

    public void OnError(Exception error) => Error = error;
}
