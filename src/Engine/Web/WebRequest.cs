using System.Text;
using Engine.Core;

namespace Engine.Web;

/// <summary>One HTTP exchange (GET, POST, PUT) with a header map and a body, its progress, and its answer.</summary>
/// <remarks>
/// <see cref="Send"/> starts the exchange on the shared client; the answer is read off the main thread and the
/// request becomes <see cref="IsDone"/> on the main thread, through the engine's main-thread queue, at the start of a
/// later frame (with no engine running, as soon as it ends). Progress may be read at any time. <see cref="Abort"/> and
/// <see cref="Dispose"/> cancel the exchange at once and close its connection. The body is kept exactly as received
/// unless <see cref="Decompress"/> is set. A request is sent once.
/// </remarks>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>The default cap on a response body: 256 MiB.</summary>
    public const long DefaultMaxResponseBytes = 256L * 1024 * 1024;

    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly TaskCompletionSource<WebRequest> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[]? bytes;
    private long uploaded;
    private long downloaded;
    private long expectedDownload = -1;
    private volatile bool isDone;
    private bool started;
    private bool disposed;
    private int abortRequested;

    /// <summary>Creates a request of <paramref name="method"/> for an absolute http or https URL.</summary>
    /// <exception cref="ArgumentException">The URL is not an absolute http or https URL.</exception>
    public WebRequest(string url, string method = "GET", byte[]? body = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{url}' is not an absolute http or https URL.", nameof(url));
        Url = url;
        Uri = uri;
        Method = method.ToUpperInvariant();
        UploadData = body;
    }

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST of <paramref name="body"/> to <paramref name="url"/> with the given headers, in their order.</summary>
    public static WebRequest Post(string url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        WithHeaders(new WebRequest(url, "POST", body ?? throw new ArgumentNullException(nameof(body))), headers);

    /// <summary>A PUT of <paramref name="body"/> to <paramref name="url"/> with the given headers, in their order.</summary>
    public static WebRequest Put(string url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        WithHeaders(new WebRequest(url, "PUT", body ?? throw new ArgumentNullException(nameof(body))), headers);

    /// <summary>The URL as given.</summary>
    public string Url { get; }

    internal Uri Uri { get; }

    /// <summary>The HTTP method, upper-case.</summary>
    public string Method { get; }

    /// <summary>The request body, or none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>The headers to send, in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => headers;

    /// <summary>The largest response body accepted, in bytes; a larger one ends the request with an error and reading stops.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>Whether a gzip, deflate or brotli body is decompressed (and asked for); off, the body is kept as received.</summary>
    public bool Decompress { get; set; }

    /// <summary>The longest the whole exchange may take; none by default (callers that watch progress cut stalls themselves).</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>True once the exchange has ended, successfully or not; set on the main thread.</summary>
    public bool IsDone => isDone;

    /// <summary>How the exchange ended.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The failure: the transport's message, or "HTTP {code} {reason}" for a status outside 2xx; none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the body could not be written to its destination because the disk is full.</summary>
    internal bool DiskFull { get; private set; }

    /// <summary>The response body (also for error statuses); none before the request is done or when no body was read.</summary>
    public byte[]? Bytes => bytes;

    /// <summary>The response body read as UTF-8; empty when there is none.</summary>
    public string Text => bytes == null ? "" : Encoding.UTF8.GetString(bytes);

    /// <summary>The response headers, names compared without regard to case; repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>Bytes of the body sent so far.</summary>
    public long UploadedBytes => Interlocked.Read(ref uploaded);

    /// <summary>Bytes of the body received so far (as received on the wire, before any decompression).</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    /// <summary>The share of the body sent, 0 to 1; 1 once done.</summary>
    public float UploadProgress
    {
        get
        {
            if (isDone)
                return 1f;
            var total = UploadData?.Length ?? 0;
            return total == 0 ? 0f : (float)UploadedBytes / total;
        }
    }

    /// <summary>The share of the answer received, 0 to 1 from Content-Length where known (0 until done otherwise); 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (isDone)
                return 1f;
            var total = Interlocked.Read(ref expectedDownload);
            return total <= 0 ? 0f : Math.Min(1f, (float)DownloadedBytes / total);
        }
    }

    /// <summary>Completes when the request is done, with the request itself; it never fails.</summary>
    public Task<WebRequest> Completion => completion.Task;

    /// <summary>Raised once when the request is done, on the thread that completes it (the main thread when an engine runs).</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Adds a header; content headers (Content-Type and kin) go on the body, the rest on the request.</summary>
    /// <exception cref="ArgumentException">The header is already set (names compared without regard to case), or the name or value is malformed.</exception>
    /// <exception cref="InvalidOperationException">The request has been sent.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (started)
            throw new InvalidOperationException("Headers cannot change once the request is sent.");
        if (name.Length == 0 || !IsToken(name))
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"The value of the header '{name}' holds a line break.", nameof(value));
        foreach (var h in headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"The header '{name}' is already set.", nameof(name));
        headers.Add(new(name, value));
    }

    /// <summary>A response header by name, compared without regard to case; none when absent.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the exchange; completion is delivered to the current engine's main thread.</summary>
    /// <returns>This request.</returns>
    public WebRequest Send()
    {
        var queue = GameEngine.HasCurrent ? GameEngine.Current.MainThread : null;
        Start(queue);
        return this;
    }

    /// <summary>Starts the exchange with its completion on the transfer's own thread (for engine services that finish it themselves).</summary>
    internal void StartOffThread() => Start(null);

    /// <summary>Cancels the exchange at once; the request ends with the error "Request aborted". Nothing once done.</summary>
    public void Abort()
    {
        if (isDone)
            return;
        Volatile.Write(ref abortRequested, 1);
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts the exchange if it runs and drops the body.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Abort();
        bytes = null;
    }

    public override string ToString() => $"{Method} {Url}";

    private static WebRequest WithHeaders(WebRequest request, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (headers != null)
            foreach (var h in headers)
                request.SetRequestHeader(h.Key, h.Value);
        return request;
    }

    private static bool IsToken(string name)
    {
        foreach (var c in name)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c))
                return false;
        return true;
    }
}
