using Engine.Serialization;

namespace ZQ.Network;

/// <summary>One game-server API: its path, its request body written as JSON, and the decoded response body.</summary>
/// <remarks>
/// A command is played with callbacks (<see cref="Play"/>) or as a stream (<see cref="OnRequestAsObservable{T}"/>); it
/// is queued at the manager's next tick and sent at the tick after. A stream subscription keeps its own callbacks, so
/// two subscriptions that overlap each get their own answer.
/// A command may be played again; each send fills its api block afresh and each answer replaces <see cref="ResponseBase"/>.
/// Main thread only.
/// </remarks>
public abstract partial class CommandBase
{
    private static readonly CriticalDelegate NoCritical = static () => { };

    private string apiName = "";

    /// <summary>Called after a success.</summary>
    public SucceededDelegate? SucceededEvent { get; set; }

    /// <summary>Called with the failure when the command is given up.</summary>
    public ErrorDelegate? ErrorEvent { get; set; }

    /// <summary>Called when the whole queue is abandoned.</summary>
    public CriticalDelegate? CriticalEvent { get; set; }

    /// <summary>Called on a resource-version mismatch, in place of the error path.</summary>
    public ResourceVersionDelegate? ResourceVersionEvent { get; set; }

    /// <summary>The API path relative to the base URL ("gate/open"); each command returns its own.</summary>
    public virtual string ApiName
    {
        get => apiName;
        set => apiName = value ?? "";
    }

    /// <summary>Read: fills the required parts of <see cref="Request"/> and returns its JSON. Write: overwrites the fields of <see cref="Request"/> from JSON.</summary>
    /// <remarks>A password shown masked and written back keeps its real value: the mask is never taken for a password.</remarks>
    public string RequestJson
    {
        get
        {
            Request.SetRequired();
            return PlainJson.Serialize(Request);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            PlainJson.Populate(SecretMask.RestoreMasked(value, PlainJson.Serialize(Request)), Request);
        }
    }

    /// <summary>The request body, created by the command's constructor.</summary>
    public RequestBodyBase Request { get; protected set; } = null!;

    /// <summary>The decoded response body; none until an answer was decoded.</summary>
    public ResponseBodyBase? ResponseBase { get; protected set; }

    /// <summary>Reads the decoded answer into the command's response type.</summary>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.FailedParse"/>: the answer is not the command's response.</exception>
    public abstract void SetResponseBody(IDecodedData data);

    /// <summary>Sends the command with these callbacks; it is queued at the manager's next tick.</summary>
    public void Play(SucceededDelegate? succeededEvent, ErrorDelegate? errorEvent, ResourceVersionDelegate? resourceVersionEvent = null)
    {
        SucceededEvent = succeededEvent;
        ErrorEvent = errorEvent;
        ResourceVersionEvent = resourceVersionEvent;
        CriticalEvent = NoCritical;
        NetworkManager.InitializedEvent += () => NetworkManager.Request(this);
    }

    /// <summary>A cold stream that sends the command at each subscription and yields it once answered.</summary>
    /// <remarks>
    /// It yields the command and completes on success, fails with the <see cref="NetworkException"/>, and completes
    /// without a value when the queue is abandoned. Disposing the subscription completes it at once; the command is
    /// still sent. Each subscription sends the command again and gets its own answer.
    /// </remarks>
    public IObservable<T> OnRequestAsObservable<T>() where T : CommandBase => new RequestStream<T>(this);

    public override string ToString() => $"{GetType().Name}({ApiName})";
}
