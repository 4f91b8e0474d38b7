/*
 * Carries out one request from start to completion. Start may run once and launches RunAsync,
 * which turns every outcome of ExchangeAsync into Result and Error, then hands Finish to the given
 * queue or calls it directly. ExchangeAsync sends the message, publishes status and headers, and
 * streams the body through a CountingStream and, if needed, decoders into memory or into the
 * stream chosen by OpenDestination. Progress counters are written with Interlocked during the
 * transfer. Finish comes last, once the destination is closed and the outcome is set.
 */
using System.Buffers;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using Engine.Core;

namespace Engine.Web;

public sealed partial class WebRequest
{
    private const int ReadPiece = 64 * 1024;

    /// <summary>
    /// Header names that .NET accepts only on the content, not on the request itself. BuildMessage
    /// sorts the caller's headers by this set, ignoring case.
    /// </summary>
    private static readonly HashSet<string> ContentHeaderNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Length", "Content-Location",
        "Content-MD5", "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    /// <summary>Where the body goes instead of memory, chosen once the status and headers are known (the download cache).</summary>
    internal Func<WebRequest, Stream?>? OpenDestination { get; set; }

    private void Start(MainThreadQueue? queue)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (started)
            throw new InvalidOperationException("A web request is sent only once.");
        started = true;
        // The time-out runs from here and covers the whole exchange, body included, because every
        // step shares this token.
        if (Timeout is { } limit)
            cancel.CancelAfter(limit);
        // The task can be discarded: RunAsync catches what the exchange throws and reports the end
        // through Finish.
        _ = RunAsync(queue);
    }

    private async Task RunAsync(MainThreadQueue? queue)
    {
        // Off the caller's context from the first await on: the exchange never waits for a frame.
        await Task.Yield();
        try
        {
            await ExchangeAsync(cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Fail(TimedOut() ? $"Request timed out after {Timeout!.Value.TotalSeconds:0.###} s" : "Request aborted");
        }
        catch (OperationCanceledException e)
        {
            // Not ours: the handler's own connect time-out.
            Fail(e.InnerException?.Message ?? e.Message);
        }
        catch (HttpRequestException e)
        {
            // The outer message is often general, so the inner cause (a socket error, say) is
            // added in brackets. A nested HttpRequestException is left out.
            Fail(e.InnerException is { } inner and not HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or FormatException or NotSupportedException or UnauthorizedAccessException)
        {
            // These kinds are expected from a bad connection, an exceeded limit, a refused header
            // or a failed write, so they end the request without a log entry.
            Fail(e.Message);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request still ends: a caller waiting for IsDone must not wait for ever.
            Diagnostics.Log.Exception(e, $"web request {this}");
            Fail(e.Message);
        }
        // Finish must follow the whole exchange, since it disposes the token source that the
        // exchange uses. SendBlocking passes no queue, because a waiting main thread could not run
        // a posted Finish.
        if (queue != null)
            queue.Post(Finish);
        else
            Finish();
    }

    /// <summary>
    /// Abort, disposal and the time-out all cancel the same token source. The cancellation is put
    /// down to the time-out only when one was set and neither of the others happened.
    /// </summary>
    private bool TimedOut() => Timeout != null && !disposed && Volatile.Read(ref abortRequested) == 0;

    private async Task ExchangeAsync(CancellationToken token)
    {
        using var message = BuildMessage();
        // Returns as soon as the headers are in, with the body still unread. The size check and
        // OpenDestination can therefore act before body bytes are taken.
        using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        // Set before anything later can throw, and left alone by Fail. PackageDownload reads it
        // after a failed transfer to tell a rejected file from a lost connection.
        ResponseCode = (long)response.StatusCode;
        var headersRead = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        CopyHeaders(response.Headers, headersRead);
        CopyHeaders(response.Content.Headers, headersRead);
        // Assigned only when filled, and before OpenDestination runs, since that callback picks
        // its stream by the headers.
        responseHeaders = headersRead;

        var encoding = response.Content.Headers.ContentEncoding;
        // With decoding, Content-Length gives the compressed size. An answer of 1,000 bytes may
        // unpack to 5,000, so the length is then used neither for the early limit check nor as the
        // array size; the limit is applied to the decoded bytes as they are read.
        var decode = Decompress && encoding.Count > 0;
        var length = response.Content.Headers.ContentLength;
        if (length is { } n)
        {
            Interlocked.Exchange(ref expectedDownload, n);
            if (n > MaxResponseBytes && !decode)
                throw new InvalidDataException($"The response of {n} bytes is larger than the limit of {MaxResponseBytes} bytes.");
        }

        // The callback may lower MaxResponseBytes, as PackageDownload does for a resumed file. A
        // null result, such as its answer to a 416, sends the body to memory.
        var destination = OpenDestination?.Invoke(this);
        try
        {
            await using var wire = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // Sits beneath the decoder, so progress counts bytes as sent and stays comparable with
            // Content-Length.
            var counted = new CountingStream(wire, this);
            await using var body = decode ? Decoder(counted, encoding) : counted;
            if (destination != null)
                await CopyToAsync(body, destination, token).ConfigureAwait(false);
            else
                bytes = await ReadAllAsync(body, decode ? null : length, token).ConfigureAwait(false);
        }
        finally
        {
            // Closing can still write buffered bytes, so a full disk may show only here. The file
            // must also be closed before Finish, because PackageDownload opens it again
            // afterwards.
            if (destination != null)
                await Written(destination.DisposeAsync()).ConfigureAwait(false);
        }

        // An HTTP error status still has its body read. A 404 ends as ProtocolError with "HTTP 404
        // Not Found" and keeps the body it came with.
        var ok = ResponseCode is >= 200 and < 300;
        Result = ok ? WebRequestResult.Success : WebRequestResult.ProtocolError;
        if (!ok)
            Error = $"HTTP {ResponseCode} {response.ReasonPhrase}".TrimEnd();
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Uri);
        HttpContent? content = UploadData is { } data ? new UploadContent(data, n => Interlocked.Exchange(ref uploaded, n)) : null;
        foreach (var (name, value) in headers)
        {
            if (ContentHeaderNames.Contains(name))
            {
                // A content header needs a body to hang on, so a request without upload data gets
                // an empty one.
                content ??= new ByteArrayContent([]);
                // A content length that the body itself gives is not set twice.
                if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    // Compared as text: a body of 12 bytes accepts "12" and refuses "13". Without
                    // upload data only "0" passes.
                    if (value.Trim() != (UploadData?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture))
                        throw new InvalidOperationException($"The header Content-Length: {value} does not match the body of {UploadData?.Length ?? 0} bytes.");
                    continue;
                }
                if (!content.Headers.TryAddWithoutValidation(name, value))
                    throw new InvalidOperationException($"The header '{name}' cannot be set on the body.");
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new InvalidOperationException($"The header '{name}' cannot be set on the request.");
            }
        }
        // Offers only codings that Decoder can undo. A caller's own Accept-Encoding is kept, and
        // an answer in a coding unknown to Decoder fails the request.
        if (Decompress && !message.Headers.Contains("Accept-Encoding"))
            message.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, deflate, br");
        message.Content = content;
        return message;
    }

    private async Task<byte[]> ReadAllAsync(Stream body, long? length, CancellationToken token)
    {
        // The array is uninitialised, so it is returned only once full; an early end throws
        // instead. A length beyond the int range fails in the checked cast.
        if (length is { } exact)
        {
            // The announced length: one array of exactly that size, filled in place.
            var array = exact == 0 ? [] : GC.AllocateUninitializedArray<byte>(checked((int)exact));
            var filled = 0;
            while (filled < array.Length)
            {
                // As much as the socket has: small fixed pieces cost a third more time on a fast link.
                var n = await body.ReadAsync(array.AsMemory(filled), token).ConfigureAwait(false);
                if (n == 0)
                    throw new IOException($"The connection closed after {filled} of {exact} bytes.");
                filled += n;
            }
            return array;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(ReadPiece);
        var count = 0;
        try
        {
            while (true)
            {
                // Doubles a full buffer: a body of 200,000 bytes goes from 65,536 to 131,072 to
                // 262,144. The variable is swapped after the old array is returned, so the finally
                // block returns each array once.
                if (count == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var n = await body.ReadAsync(buffer.AsMemory(count), token).ConfigureAwait(false);
                if (n == 0)
                    break;
                count += n;
                if (count > MaxResponseBytes)
                    throw new InvalidDataException($"The response is larger than the limit of {MaxResponseBytes} bytes.");
            }
            return buffer.AsSpan(0, count).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task CopyToAsync(Stream body, Stream destination, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReadPiece);
        long total = 0;
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer.AsMemory(0, ReadPiece), token).ConfigureAwait(false)) > 0)
            {
                total += n;
                // Checked before the write, so the destination never receives a byte past the
                // limit. The limit is read on each pass because OpenDestination may have lowered
                // it: 400 bytes kept of a 1,000-byte file leave 600.
                if (total > MaxResponseBytes)
                    throw new InvalidDataException($"The response is larger than the limit of {MaxResponseBytes} bytes.");
                await Written(destination.WriteAsync(buffer.AsMemory(0, n), token)).ConfigureAwait(false);
            }
            await Written(new ValueTask(destination.FlushAsync(token))).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Awaits a write to the destination, noting a full disk (the transfer itself was fine).</summary>
    private async ValueTask Written(ValueTask write)
    {
        // Wraps only operations on the destination, so a read error from the network never sets
        // DiskFull. The exception goes on to RunAsync, which fails the request.
        try
        {
            await write.ConfigureAwait(false);
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            DiskFull = true;
            throw;
        }
    }

    /// <summary>Whether a write failed for want of room: ENOSPC or EDQUOT on Unix, a full disk on Windows.</summary>
    internal static bool IsDiskFull(IOException e) =>
        e.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027);

    private static Stream Decoder(Stream wire, ICollection<string> encoding)
    {
        // Content-Encoding lists the codings in the order applied; the last one is undone first.
        var stream = wire;
        // For "deflate, gzip" the gzip layer is removed first, then the deflate one. HTTP's
        // "deflate" means the zlib format, hence ZLibStream.
        foreach (var coding in encoding.Reverse())
        {
            stream = coding.ToLowerInvariant() switch
            {
                "gzip" or "x-gzip" => new GZipStream(stream, CompressionMode.Decompress),
                "deflate" => new ZLibStream(stream, CompressionMode.Decompress),
                "br" => new BrotliStream(stream, CompressionMode.Decompress),
                "identity" => stream,
                _ => throw new NotSupportedException($"The content coding '{coding}' cannot be decoded."),
            };
        }
        return stream;
    }

    private static void CopyHeaders(HttpHeaders from, Dictionary<string, string> to)
    {
        // Reads the raw text without parsing, so malformed values survive for the caller to judge.
        // Repeated values are joined: "a" and "b" become "a, b".
        foreach (var (name, values) in from.NonValidated)
        {
            var joined = values.Count == 1 ? values.ToString() : string.Join(", ", values);
            to[name] = to.TryGetValue(name, out var earlier) ? earlier + ", " + joined : joined;
        }
    }

    private void Fail(string message)
    {
        // Drops the body but keeps status, headers and DiskFull, which PackageDownload still
        // examines after a failure.
        Result = WebRequestResult.ConnectionError;
        Error = message;
        bytes = null;
    }

    private void Finish()
    {
        // A request disposed while running gives up its body here, once the exchange no longer
        // writes to it.
        if (disposed)
            bytes = null;
        isDone = true;
        cancel.Dispose();
        try
        {
            // Handlers run before the completion task is set, so SendBlocking returns only after
            // them. The finally block releases waiters even if a handler throws.
            Completed?.Invoke(this);
        }
        finally
        {
            completion.TrySetResult(this);
        }
    }

    /// <summary>Counts the body's bytes as they arrive, for progress.</summary>
    private sealed class CountingStream(Stream inner, WebRequest owner) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Counted(inner.Read(buffer, offset, count));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            Counted(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

        /// <summary>
        /// Forwards to the Memory overload, so the bytes are counted once and the read stays
        /// asynchronous.
        /// </summary>
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        private int Counted(int n)
        {
            // Adds the bytes before the reader sees them, so a body stopped for its size already
            // shows a count above the limit, which PackageDownload tests.
            Interlocked.Add(ref owner.downloaded, n);
            return n;
        }
    }
}
