namespace ZQ.AssetBundle;

/// <summary>A failure of the asset layer; the kind travels in <see cref="ErrorType"/>, the message is always empty.</summary>
public class AssetBundleException : Exception
{
    private readonly string message = "";

    public AssetBundleException(ErrorType errorType) => ErrorType = errorType;

    /// <summary>The kind of failure.</summary>
    public ErrorType ErrorType { get; set; }

    /// <summary>The empty text: callers tell failures apart by <see cref="ErrorType"/>.</summary>
    public override string Message => message;
}
