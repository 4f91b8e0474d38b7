/*
 * Writes a byte array to the request stream in pieces of at most 64 KiB and reports the running
 * total after each write, which feeds the upload progress of WebRequest.
 */
using System.Net;

namespace Engine.Web;

/// <summary>A request body sent in pieces, so the request can report how much of it has gone out.</summary>
internal sealed class UploadContent(byte[] data, Action<long> sent) : HttpContent
{
    private const int Piece = 64 * 1024;

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (var offset = 0; offset < data.Length;)
        {
            // A 150,000-byte body goes out as 65,536, 65,536 and 18,928 bytes; an empty one writes
            // and reports nothing.
            var n = Math.Min(Piece, data.Length - offset);
            await stream.WriteAsync(data.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
            offset += n;
            sent(offset);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = data.Length;
        return true;
    }
}
