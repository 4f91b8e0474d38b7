namespace ZQ.AssetBundle;

/// <summary>A failure of the asset layer; the kind travels in <see cref="ErrorType"/> and the cause in <see cref="Reason"/>; the message is always empty.</summary>
public class AssetBundleException : Exception
{
    private readonly string message = "";

    public AssetBundleException(ErrorType errorType) => ErrorType = errorType;

    /// <summary>A failure of <paramref name="errorType"/> with what caused it, for logs and error output.</summary>
    public AssetBundleException(ErrorType errorType, string? reason)
    {
        ErrorType = errorType;
        Reason = string.IsNullOrEmpty(reason) ? null : reason;
    }

    /// <summary>What caused the failure (an HTTP status, the expected and actual hash, the transport's cause), or none.</summary>
    /// <remarks>Kept apart from <see cref="Message"/>, which callers know to be empty.</remarks>
    public string? Reason { get; }

    /// <summary>The kind of failure.</summary>
    public ErrorType ErrorType { get; set; }

    /// <summary>The empty text: callers tell failures apart by <see cref="ErrorType"/>.</summary>
    public override string Message => message;
}
