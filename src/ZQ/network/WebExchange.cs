using System.Reactive.Disposables;
using Engine.Web;

namespace ZQ.Network;

/// <summary>The manager's one use of the engine's web layer: a POST of an encoded request, delivered once on the main thread.</summary>
internal static class WebExchange
{
    /// <summary>Posts <paramref name="request"/>; <paramref name="delivered"/> gets the finished exchange whatever its status.</summary>
    /// <remarks>The body is kept exactly as received (never decompressed), so its signature can be checked. Disposing aborts.</remarks>
    /// <returns>A handle whose disposal cancels the exchange.</returns>
    /// <remarks>A request that cannot even be sent calls <paramref name="failed"/> before this returns, and the handle is then none.</remarks>
    public static IDisposable? Post(NetworkRequest request, long maxResponseBytes, Action<Received> delivered, Action<Exception> failed)
    {
        WebRequest web;
        try
        {
            web = WebRequest.Post(request.Url, request.Body, request.Headers);
            web.MaxResponseBytes = maxResponseBytes;
            web.Decompress = false;
            web.Completed += done =>
            {
                var headers = done.ResponseHeaders;
                delivered(new Received(HttpData.FromWWW(done), headers.Count > 0, done.Error));
                done.Dispose();
            };
            web.Send();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            failed(e);
            return null;
        }
        return Disposable.Create(web.Dispose);
    }

    /// <summary>A finished exchange as the response pipeline reads it.</summary>
    public sealed record Received(IHttpData Data, bool HasHeaders, string? ErrorText);
}
