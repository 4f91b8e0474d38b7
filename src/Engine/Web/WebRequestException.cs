namespace Engine.Web;

/// <summary>A web exchange that failed: no answer, or an answer with a status outside 2xx.</summary>
public sealed class WebRequestException(string message, long responseCode, string? body) : Exception(message)
{
    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public long ResponseCode { get; } = responseCode;

    /// <summary>The body of an error answer, as UTF-8 text; none when no answer arrived.</summary>
    public string? Body { get; } = body;
}
