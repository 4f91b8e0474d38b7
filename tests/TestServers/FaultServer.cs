using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace TestServers;

/// <summary>An in-process Kestrel server on 127.0.0.1 whose routes misbehave on purpose.</summary>
/// <remarks>
/// Routes (all bodies are <see cref="Pattern"/> bytes unless said otherwise; <c>/status</c>, <c>/reset</c> and <c>/hang</c> answer any method):
/// <list type="bullet">
/// <item><c>/bytes/{n}</c>: n bytes with Content-Length.</item>
/// <item><c>/chunked/{n}</c>: n bytes without Content-Length, in 64 KiB pieces.</item>
/// <item><c>/stall/{after}?total=T</c>: announces T bytes (default 2 × after), sends <c>after</c>, then waits until the client goes.</item>
/// <item><c>/trickle/{n}?piece=P&amp;delay=MS</c>: n bytes, P at a time (default 1024), MS milliseconds apart (default 20).</item>
/// <item><c>/status/{code}</c>: that status with the body "status {code}".</item>
/// <item><c>/reset/{after}</c>: announces 2 × after bytes, sends <c>after</c>, then resets the connection; <c>/reset/0</c> resets it before any answer.</item>
/// <item><c>/echo</c>: answers a POST or PUT with its body and content type; each request header comes back as "Echo-{name}".</item>
/// <item><c>/headers</c>: an empty answer with the headers "X-Mixed-Case: mixed" and "x-lower: lower".</item>
/// <item><c>/gzip/{n}</c>: n pattern bytes, gzip-compressed, with "Content-Encoding: gzip".</item>
/// <item><c>/hang</c>: never answers.</item>
/// <item><c>/files/{name}</c>: a file set with <see cref="SetFile"/>, with ranges, ETag and If-Range; a file set with <c>cutAfter</c> is cut after that many bytes on its next full send.</item>
/// <item><c>/plain/{name}</c>: the same files, always whole with their ETag: Range and If-Range are ignored, as simple servers do.</item>
/// <item><c>/content/{path}</c>: a file at any path, set with <see cref="SetContent"/>, sent whole or as its <see cref="ContentFault"/> says.</item>
/// </list>
/// </remarks>
public sealed class FaultServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, (byte[] Data, string ETag)> files = new();
    private readonly ConcurrentDictionary<string, int> cutOnce = new();
    private readonly ConcurrentDictionary<string, (byte[] Data, ContentFault? Fault)> content = new();
    private readonly ConcurrentQueue<RequestRecord> requests = new();
    private int openConnections;
    private long bytesWritten;

    /// <summary>Starts the server on a free loopback port.</summary>
    public FaultServer()
    {
        (app, var addresses) = LoopbackApp.Start(k =>
        {
            k.Limits.MinResponseDataRate = null;
            k.Listen(IPAddress.Loopback, 0, listen => listen.Use(next => async connection =>
            {
                Interlocked.Increment(ref openConnections);
                try
                {
                    await next(connection);
                }
                finally
                {
                    Interlocked.Decrement(ref openConnections);
                }
            }));
        }, Map);
        Port = addresses[0].Port;
    }

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>The server's base URL, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Connections open right now.</summary>
    public int OpenConnections => Volatile.Read(ref openConnections);

    /// <summary>Body bytes written to clients so far, over all routes.</summary>
    public long BytesWritten => Interlocked.Read(ref bytesWritten);

    /// <summary>The requests seen so far, in arrival order.</summary>
    public IReadOnlyList<RequestRecord> Requests => requests.ToArray();

    /// <summary>The byte at position <paramref name="i"/> of every generated body.</summary>
    public static byte Pattern(long i) => (byte)(i * 31 + (i >> 8));

    /// <summary>The first <paramref name="n"/> bytes of the generated body.</summary>
    public static byte[] PatternBytes(int n)
    {
        var a = new byte[n];
        for (var i = 0; i < n; i++)
            a[i] = Pattern(i);
        return a;
    }

    /// <summary>The URL of <paramref name="path"/> on this server.</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>Serves <paramref name="data"/> at <c>/files/{name}</c>; a new content gets a new ETag.</summary>
    /// <param name="cutAfter">When given, the next full (not ranged) send of the file resets the connection after that many bytes.</param>
    public void SetFile(string name, byte[] data, int? cutAfter = null)
    {
        files[name] = (data, $"\"{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data))[..16]}\"");
        if (cutAfter is { } n)
            cutOnce[name] = n;
        else
            cutOnce.TryRemove(name, out _);
    }

    /// <summary>Serves <paramref name="data"/> at <c>/content/{path}</c> (a path of several segments), misbehaving as <paramref name="fault"/> says.</summary>
    public string SetContent(string path, byte[] data, ContentFault? fault = null)
    {
        content[path.TrimStart('/')] = (data, fault);
        return Url("content/" + path.TrimStart('/'));
    }

    /// <summary>Waits until no connection is open, at most <paramref name="timeout"/>.</summary>
    public bool WaitForNoConnections(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (OpenConnections > 0)
        {
            if (DateTime.UtcNow > end)
                return false;
            Thread.Sleep(10);
        }
        return true;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }

    private void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            requests.Enqueue(new RequestRecord(context.Request.Method, context.Request.Path + context.Request.QueryString,
                context.Request.Headers.Range.ToString(), context.Request.Headers.IfRange.ToString()));
            await next(context);
        });
        app.MapGet("/bytes/{n:long}", (HttpContext c, long n) => WritePattern(c, 0, n, n, c.RequestAborted));
        app.MapGet("/chunked/{n:long}", (HttpContext c, long n) => WritePattern(c, 0, n, null, c.RequestAborted));
        app.MapGet("/stall/{after:long}", async (HttpContext c, long after, long? total) =>
        {
            await WritePattern(c, 0, after, total ?? after * 2, c.RequestAborted);
            await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { });
        });
        app.MapGet("/trickle/{n:long}", async (HttpContext c, long n, int? piece, int? delay) =>
        {
            c.Response.ContentLength = n;
            var p = piece ?? 1024;
            for (long sent = 0; sent < n && !c.RequestAborted.IsCancellationRequested; sent += p)
            {
                await Write(c, sent, Math.Min(p, n - sent), c.RequestAborted);
                await c.Response.Body.FlushAsync(c.RequestAborted);
                await Task.Delay(delay ?? 20, c.RequestAborted);
            }
        });
        app.Map("/status/{code:int}", async (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            await c.Response.WriteAsync($"status {code}");
        });
        app.Map("/reset/{after:long}", async (HttpContext c, long after) =>
        {
            if (after == 0)
            {
                c.Abort();
                return;
            }
            await WritePattern(c, 0, after, after * 2, c.RequestAborted);
            c.Abort();
        });
        app.MapMethods("/echo", ["POST", "PUT"], async (HttpContext c) =>
        {
            foreach (var (name, value) in c.Request.Headers)
                c.Response.Headers["Echo-" + name] = value;
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body, c.RequestAborted);
            c.Response.ContentType = c.Request.ContentType ?? "application/octet-stream";
            c.Response.ContentLength = body.Length;
            await c.Response.Body.WriteAsync(body.ToArray(), c.RequestAborted);
        });
        app.MapGet("/headers", (HttpContext c) =>
        {
            c.Response.Headers["X-Mixed-Case"] = "mixed";
            c.Response.Headers["x-lower"] = "lower";
            return Task.CompletedTask;
        });
        app.MapGet("/gzip/{n:int}", async (HttpContext c, int n) =>
        {
            using var packed = new MemoryStream();
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                gzip.Write(PatternBytes(n));
            c.Response.Headers.ContentEncoding = "gzip";
            c.Response.ContentLength = packed.Length;
            await c.Response.Body.WriteAsync(packed.ToArray(), c.RequestAborted);
        });
        app.Map("/hang", async (HttpContext c) => await Task.Delay(Timeout.Infinite, c.RequestAborted).ContinueWith(_ => { }));
        app.MapGet("/files/{name}", async (HttpContext c, string name) =>
        {
            if (!files.TryGetValue(name, out var file))
            {
                c.Response.StatusCode = 404;
                return;
            }
            var full = c.Request.Headers.Range.Count == 0;
            if (full && cutOnce.TryRemove(name, out var cut))
            {
                await WriteData(c, file.Data, cut, file.ETag);
                c.Abort();
                return;
            }
            await Results.Bytes(file.Data, "application/octet-stream", entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue(file.ETag), enableRangeProcessing: true).ExecuteAsync(c);
        });
        app.MapGet("/plain/{name}", async (HttpContext c, string name) =>
        {
            if (!files.TryGetValue(name, out var file))
            {
                c.Response.StatusCode = 404;
                return;
            }
            var cut = cutOnce.TryRemove(name, out var n) ? n : file.Data.Length;
            await WriteData(c, file.Data, cut, file.ETag, ranges: false);
            if (cut < file.Data.Length)
                c.Abort();
        });
        app.MapGet("/content/{**path}", async (HttpContext c, string path) =>
        {
            if (!content.TryGetValue(path, out var file))
            {
                c.Response.StatusCode = 404;
                return;
            }
            await WriteContent(c, file.Data, file.Fault);
        });
    }

    private async Task WriteContent(HttpContext c, byte[] data, ContentFault? fault)
    {
        var token = c.RequestAborted;
        if (fault?.Chunked != true)
            c.Response.ContentLength = data.Length;
        try
        {
            var stop = fault?.Stall ?? fault?.Reset ?? data.Length;
            var piece = fault?.TricklePiece ?? 64 * 1024;
            for (var sent = 0; sent < stop; sent += piece)
            {
                var n = Math.Min(piece, stop - sent);
                await c.Response.Body.WriteAsync(data.AsMemory(sent, n), token);
                await c.Response.Body.FlushAsync(token);
                Interlocked.Add(ref bytesWritten, n);
                if (fault?.TricklePiece != null)
                    await Task.Delay(fault.TrickleDelayMs, token);
            }
            if (fault?.Reset != null)
                c.Abort();
            else if (fault?.Stall != null)
                await Task.Delay(Timeout.Infinite, token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
    }

    private async Task WriteData(HttpContext c, byte[] data, int count, string etag, bool ranges = true)
    {
        c.Response.ContentLength = data.Length;
        c.Response.Headers.ETag = etag;
        if (ranges)
            c.Response.Headers.AcceptRanges = "bytes";
        await c.Response.Body.WriteAsync(data.AsMemory(0, count), c.RequestAborted);
        await c.Response.Body.FlushAsync(c.RequestAborted);
        Interlocked.Add(ref bytesWritten, count);
    }

    private async Task WritePattern(HttpContext c, long from, long count, long? contentLength, CancellationToken token)
    {
        if (contentLength is { } length)
            c.Response.ContentLength = length;
        const int piece = 64 * 1024;
        try
        {
            for (long sent = 0; sent < count; sent += piece)
                await Write(c, from + sent, Math.Min(piece, count - sent), token);
            await c.Response.Body.FlushAsync(token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
    }

    private async Task Write(HttpContext c, long from, long count, CancellationToken token)
    {
        var buffer = new byte[count];
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = Pattern(from + i);
        await c.Response.Body.WriteAsync(buffer, token);
        Interlocked.Add(ref bytesWritten, count);
    }
}
