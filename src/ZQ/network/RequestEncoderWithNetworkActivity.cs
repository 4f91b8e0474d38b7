namespace ZQ.Network;

/// <summary>A request encoder bound to the session: it rebuilds its chain for the session's key at every change, adding "sid" while there is a session id.</summary>
public sealed class RequestEncoderWithNetworkActivity<T> : IRequestEncoder<T>, IDisposable
{
    private readonly Func<string, IRequestEncoder<T>> encoderBuilder;
    private readonly IDisposable subscription;
    private IRequestEncoder<T>? encoder;

    /// <summary>Builds the chain for <paramref name="activity"/> now and again at each of its announcements.</summary>
    public RequestEncoderWithNetworkActivity(NetworkActivity activity, Func<string, IRequestEncoder<T>> encoderBuilder)
    {
        ArgumentNullException.ThrowIfNull(activity);
        this.encoderBuilder = encoderBuilder ?? throw new ArgumentNullException(nameof(encoderBuilder));
        Activity = activity;
        RebuildEncoder(activity);
        subscription = activity.Subscribe(new Observer(this));
    }

    /// <summary>The session the chain follows.</summary>
    public NetworkActivity Activity { get; }

    /// <summary>Builds the chain for <paramref name="activity"/>'s shared key, with "sid" when it has a session id; nothing when it is absent.</summary>
    public void RebuildEncoder(NetworkActivity? activity)
    {
        if (activity == null)
            return;
        var built = encoderBuilder(activity.SharedKey);
        // Shared, like the chain below it: asked twice, the "sid" stage would add its header twice.
        encoder = string.IsNullOrEmpty(activity.SessionId) ? built : built.AddHeader("sid", activity.SessionId).Share();
    }

    public IHttpData Encode(T request) => encoder!.Encode(request);

    /// <summary>Stops following the session.</summary>
    public void Dispose() => subscription.Dispose();

    private sealed class Observer(RequestEncoderWithNetworkActivity<T> owner) : IObserver<NetworkActivity>
    {
        public void OnNext(NetworkActivity value) => owner.RebuildEncoder(value);

        public void OnError(Exception error)
        {
        }

        public void OnCompleted()
        {
        }
    }
}
