namespace GameServer;

/// <summary>What the server does wrong on purpose, for the client's tests.</summary>
public enum FaultKind
{
    /// <summary>Answers correctly.</summary>
    None,

    /// <summary>Signs the answer with a wrong signature.</summary>
    WrongHash,

    /// <summary>Sends no signature header.</summary>
    MissingHash,

    /// <summary>Sends the right signature in upper-case hex.</summary>
    UpperCaseHash,

    /// <summary>Cuts the gzip body short (its trailer and some data missing), signing what it sends.</summary>
    CutGzip,

    /// <summary>Flips bytes inside the gzip body, signing what it sends.</summary>
    CorruptGzip,

    /// <summary>Sends a small gzip body that inflates to far more than any client accepts, signed.</summary>
    Bomb,

    /// <summary>Sends a body larger than the client's size limit.</summary>
    Oversized,

    /// <summary>Answers with the result code given as the fault's value (the shared-key reset range signed with the initial key).</summary>
    ResultCode,

    /// <summary>Sends no result-code header.</summary>
    MissingResult,

    /// <summary>Waits the fault's value in milliseconds before answering.</summary>
    Slow,

    /// <summary>Never answers.</summary>
    NoAnswer,

    /// <summary>Runs the command and stores what it made, then drops the connection without an answer.</summary>
    DropAnswer,

    /// <summary>Sends its own headers with lower-case names, as HTTP/2 does.</summary>
    LowerCaseHeaders,

    /// <summary>Labels the body "Content-Encoding: gzip", which a client must not undo before checking the signature.</summary>
    ContentEncoding,
}
