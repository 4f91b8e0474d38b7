using System.Text;

namespace Engine.Web;

/// <summary>Plain blocking GET and PUT of text, for developer tools that wait for their answer.</summary>
/// <remarks>Every call goes through the shared client with the platform's certificate rules and waits at most <see cref="Timeout"/>.</remarks>
public sealed class BlockingHttpClient
{
    /// <summary>The longest one call may take; 30 seconds by default.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>GETs <paramref name="url"/> and returns the body as UTF-8 text.</summary>
    /// <exception cref="WebRequestException">No answer, or a status outside 2xx.</exception>
    public string Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        using var request = new WebRequest(url);
        foreach (var (name, value) in headers ?? [])
            request.SetRequestHeader(name, value);
        return Run(request);
    }

    /// <summary>PUTs <paramref name="body"/> (UTF-8) with the given content type and returns the answer as UTF-8 text.</summary>
    /// <exception cref="WebRequestException">No answer, or a status outside 2xx.</exception>
    public string Put(string url, string body, string contentType = "application/json")
    {
        ArgumentNullException.ThrowIfNull(body);
        using var request = WebRequest.Put(url, Encoding.UTF8.GetBytes(body), [new("Content-Type", contentType)]);
        return Run(request);
    }

    private string Run(WebRequest request)
    {
        request.SendBlocking(Timeout);
        if (request.Result != WebRequestResult.Success)
            throw new WebRequestException($"{request} failed: {request.Error}", request.ResponseCode, request.Bytes == null ? null : request.Text);
        return request.Text;
    }
}
