namespace ZQ.Network;

/// <summary>Message data that holds its body, its header map and an optional JSON text, handing out the same objects every time.</summary>
public sealed class SimpleHttpData : IHttpData
{
    private readonly byte[] body;
    private readonly IDictionary<string, string> header;
    private readonly string? json;

    /// <exception cref="ArgumentNullException"><paramref name="body"/> or <paramref name="header"/> is absent.</exception>
    public SimpleHttpData(byte[] body, IDictionary<string, string> header, string? json = null)
    {
        this.body = body ?? throw new ArgumentNullException(nameof(body));
        this.header = header ?? throw new ArgumentNullException(nameof(header));
        this.json = json;
    }

    public byte[] GetBody() => body;

    public IDictionary<string, string> GetHeaders() => header;

    public override string ToString() => json ?? "[SimpleRequestData]";
}
