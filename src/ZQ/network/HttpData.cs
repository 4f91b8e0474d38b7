using Engine.Web;

namespace ZQ.Network;

/// <summary>Combinators on <see cref="IHttpData"/>: each returns a new stage over the one given.</summary>
public static class HttpData
{
    /// <summary>A stage made of the three functions.</summary>
    public static IHttpData Create(Func<byte[]> getBody, Func<IDictionary<string, string>> getHeaders, Func<string>? toString = null) =>
        new AnonymousHttpData(getBody, getHeaders, toString);

    /// <summary>The same body; the same header map with (<paramref name="key"/>, <paramref name="value"/>) added to it.</summary>
    /// <remarks>Asking twice adds the name twice, which fails: put <see cref="Share"/> above a stage that is asked more than once.</remarks>
    public static IHttpData AddHeader(IHttpData data, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return new AnonymousHttpData(data.GetBody, () => WithHeader(data.GetHeaders(), key, value), () => data.ToString() ?? "");
    }

    /// <summary>The body converted by <paramref name="converter"/>, and the header added as <see cref="AddHeader"/> does.</summary>
    public static IHttpData SelectAndAddHeader(IHttpData data, Func<byte[], byte[]> converter, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(converter);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return new AnonymousHttpData(() => converter(data.GetBody()), () => WithHeader(data.GetHeaders(), key, value), () => data.ToString() ?? "");
    }

    /// <summary>The body converted by <paramref name="converter"/>; the same headers.</summary>
    public static IHttpData Select(IHttpData data, Func<byte[], byte[]> converter)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(converter);
        return new AnonymousHttpData(() => converter(data.GetBody()), data.GetHeaders, () => data.ToString() ?? "");
    }

    /// <summary>Computes the body and the headers below on the first request and hands out the same results afterwards.</summary>
    public static IHttpData Share(IHttpData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var body = new Lazy<byte[]>(data.GetBody, LazyThreadSafetyMode.None);
        var headers = new Lazy<IDictionary<string, string>>(data.GetHeaders, LazyThreadSafetyMode.None);
        return new AnonymousHttpData(() => body.Value, () => headers.Value, () => data.ToString() ?? "");
    }

    /// <summary>Signs the body now and adds the signature as the header "hash".</summary>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.CreateHash"/>: the signature could not be made.</exception>
    public static IHttpData AddHash(IHttpData data, string sharedKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        string digits;
        try
        {
            digits = Signature.Compute(sharedKey, data.GetBody());
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.CreateHash);
        }
        return AddHeader(data, "hash", digits);
    }

    /// <summary>Adds "Content-Length" with the body's length, taken now.</summary>
    public static IHttpData AddContentLength(IHttpData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var length = data.GetBody().Length;
        return AddHeader(data, "Content-Length", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The body and the response headers of a finished exchange, each read once; header names match in any case.</summary>
    /// <remarks>The body is the bytes exactly as received; an exchange without a body gives an empty one.</remarks>
    public static IHttpData FromWWW(WebRequest exchange)
    {
        ArgumentNullException.ThrowIfNull(exchange);
        var body = exchange.Bytes ?? [];
        var headers = exchange.ResponseHeaders.ToArray();
        return FromReceived(() => body, () => headers);
    }

    /// <summary>Received data from a body and a header source, each read once; header names match in any case.</summary>
    /// <remarks>HTTP header names are case-insensitive, and HTTP/2 sends them lower-cased.</remarks>
    internal static IHttpData FromReceived(Func<byte[]?> body, Func<IEnumerable<KeyValuePair<string, string>>?> headers)
    {
        var readBody = new Lazy<byte[]>(() => body() ?? [], LazyThreadSafetyMode.None);
        var readHeaders = new Lazy<IDictionary<string, string>>(() =>
        {
            var map = new OrderedDictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, value) in headers() ?? [])
                map[name] = map.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
            return map;
        }, LazyThreadSafetyMode.None);
        return new AnonymousHttpData(() => readBody.Value, () => readHeaders.Value);
    }

    private static IDictionary<string, string> WithHeader(IDictionary<string, string> headers, string key, string value)
    {
        headers.Add(key, value);
        return headers;
    }
}
