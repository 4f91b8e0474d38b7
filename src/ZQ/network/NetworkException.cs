namespace ZQ.Network;

/// <summary>A failure of the network client: a client error type, an error level and the server's message.</summary>
/// <remarks>
/// A server result code c gives level c / 10000 (rounded toward zero); codes from −9999 to 9999 have no level of their
/// own and count as <see cref="Network.ErrorLevel.Critical"/> with client type <see cref="ClientErrorType.Unknown"/>.
/// <see cref="Message"/> is the server's message, not the base exception's.
/// </remarks>
public class NetworkException : Exception
{
    private string message = "";

    /// <summary>A failure without a level: client type <see cref="ClientErrorType.Unknown"/>, id −1.</summary>
    public NetworkException()
    {
        ErrorLevel = ErrorLevel.None;
        ClientErrorType = ClientErrorType.Unknown;
        ErrorId = -1;
    }

    /// <summary>A client-side failure; time-outs and transport failures are warnings (retried), the rest critical.</summary>
    /// <remarks>The type's name is written to the current network log in red.</remarks>
    public NetworkException(ClientErrorType clientErrorType)
    {
        ClientErrorType = clientErrorType;
        ErrorLevel = clientErrorType is ClientErrorType.Timeout or ClientErrorType.WWW ? ErrorLevel.Warning : ErrorLevel.Critical;
        ErrorId = (int)clientErrorType;
        NetworkLog.Error(clientErrorType.ToString());
    }

    /// <summary>A failure the server reported with result code <paramref name="serverErrorId"/>.</summary>
    public NetworkException(int serverErrorId)
    {
        ClientErrorType = ClientErrorType.None;
        Initialize(serverErrorId);
    }

    /// <summary>How the failure is to be handled.</summary>
    public ErrorLevel ErrorLevel { get; set; }

    /// <summary>What went wrong on the device.</summary>
    public ClientErrorType ClientErrorType { get; set; }

    /// <summary>The client error type's number, or the server's result code.</summary>
    public int ErrorId { get; set; }

    /// <summary>The server's message; empty until <see cref="SetMessage"/>.</summary>
    public override string Message => message;

    /// <summary>Applies the server-code rule to this exception; the message stays as it is.</summary>
    public void Initialize(int errorId)
    {
        ErrorId = errorId;
        if (errorId is >= -9999 and <= 9999)
        {
            ErrorLevel = ErrorLevel.Critical;
            ClientErrorType = ClientErrorType.Unknown;
        }
        else
        {
            ErrorLevel = (ErrorLevel)(errorId / 10000);
        }
    }

    /// <summary>Sets the server's message.</summary>
    public void SetMessage(string? message) => this.message = message ?? "";

    public override string ToString() =>
        $"{nameof(NetworkException)}: {ErrorLevel} {ClientErrorType} {ErrorId}" + (message.Length > 0 ? ": " + message : "");
}
