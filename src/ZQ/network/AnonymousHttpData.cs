namespace ZQ.Network;

/// <summary>Message data made of three functions, called anew at every request for the body, the headers or the text form.</summary>
public sealed class AnonymousHttpData : IHttpData
{
    private readonly Func<byte[]> getBody;
    private readonly Func<IDictionary<string, string>> getHeaders;
    private readonly Func<string>? toJson;

    /// <exception cref="ArgumentNullException"><paramref name="getBody"/> or <paramref name="getHeaders"/> is absent.</exception>
    public AnonymousHttpData(Func<byte[]> getBody, Func<IDictionary<string, string>> getHeaders, Func<string>? toJson = null)
    {
        this.getBody = getBody ?? throw new ArgumentNullException(nameof(getBody));
        this.getHeaders = getHeaders ?? throw new ArgumentNullException(nameof(getHeaders));
        this.toJson = toJson;
    }

    public byte[] GetBody() => getBody();

    public IDictionary<string, string> GetHeaders() => getHeaders();

    public override string ToString() => toJson?.Invoke() ?? "[AnonymousRequestData]";
}
