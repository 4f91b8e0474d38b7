using System.Net;

namespace Engine.Web;

/// <summary>The one HTTP client every web request of the process goes through.</summary>
/// <remarks>
/// One pooled handler keeps connections alive between requests. Certificates are checked by the platform's standard
/// rules (no validation callback), bodies arrive exactly as sent (decompression is a per-request choice), and no
/// cookies are kept, so one request never carries another's session.
/// </remarks>
internal static class WebTransport
{
    internal static readonly HttpClient Client = new(
        new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        },
        disposeHandler: true)
    {
        // Time-outs belong to each request (and to callers that watch progress), never to the shared client.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
