namespace Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>The server answered with a 2xx status and the whole body was read.</summary>
    Success,

    /// <summary>No complete answer: the connection failed, was cut, timed out, was aborted or sent more than the cap.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx; the body was read.</summary>
    ProtocolError,
}
