using System.Reactive.Subjects;

namespace ZQ.Network;

/// <summary>The session with the game server: the shared key, the session id and the server time of the last success.</summary>
/// <remarks>
/// Announces itself to its subscribers after every change; the session-bound request encoder rebuilds its chain then.
/// The shared key is secret: never log it. Main thread only.
/// </remarks>
public sealed class NetworkActivity : IObservable<NetworkActivity>
{
    private readonly Subject<NetworkActivity> changed = new();

    /// <summary>A session on <paramref name="sharedKey"/>, without a session id.</summary>
    public NetworkActivity(string sharedKey)
    {
        SharedKey = sharedKey ?? "";
    }

    /// <summary>The key that signs and enciphers requests and answers. Secret.</summary>
    public string SharedKey { get; private set; }

    /// <summary>The session id the server issued, or none.</summary>
    public string? SessionId { get; private set; }

    /// <summary>The server time of the last success.</summary>
    public long TimeStamp { get; private set; }

    /// <summary>Returns to <paramref name="sharedKey"/> without a session id or time, and announces the change.</summary>
    public void Initialize(string sharedKey)
    {
        SharedKey = sharedKey ?? "";
        SessionId = null;
        TimeStamp = 0;
        changed.OnNext(this);
    }

    /// <summary>Takes the server time, and the shared key and session id where they are non-empty, and announces the change.</summary>
    public void Update(string? sharedKey, string? sessionId, long timeStamp)
    {
        if (!string.IsNullOrEmpty(sharedKey))
            SharedKey = sharedKey;
        if (!string.IsNullOrEmpty(sessionId))
            SessionId = sessionId;
        TimeStamp = timeStamp;
        changed.OnNext(this);
    }

    /// <summary>Subscribes to the change announcements.</summary>
    public IDisposable Subscribe(IObserver<NetworkActivity> observer) => changed.Subscribe(observer);

    public override string ToString() => $"{nameof(NetworkActivity)}(session {(SessionId == null ? "none" : "set")}, time {TimeStamp})";
}
