using System.Buffers.Binary;
using System.Buffers.Text;
using System.IO.Compression;
using System.IO.Hashing;

namespace ZQ.Network;

/// <summary>Builds response decoders and holds the stages of an answer: the signature check, gunzip and decipher.</summary>
public static class ResponseDecorder
{
    /// <summary>The header that carries the answer's signature.</summary>
    public const string HashKey = NetworkResponse.HashKey;

    /// <summary>The largest body gunzip will produce unless told otherwise: 16 MiB.</summary>
    public const int DefaultMaxDecompressedBytes = 16 * 1024 * 1024;

    private const int IvBytes = 16;
    private const int CipherKeyLength = 32;
    private const int PieceBytes = 1024;

    // A gzip member is at least a 10-byte header, a 2-byte empty deflate block and the 8-byte trailer.
    private const int SmallestGzip = 20;

    public static IResponseDecoder Create(Func<IHttpData, Type, object?> decoder, Func<IHttpData, string>? toString = null) =>
        new AnonymousResponseDecoder(decoder, toString);

    /// <summary>Converts the received data with <paramref name="convertor"/> before <paramref name="src"/> decodes it.</summary>
    public static IResponseDecoder ComposeRight(this IResponseDecoder src, Func<IHttpData, IHttpData> convertor) =>
        new ComposeRightResponseDecoder(convertor, src);

    /// <summary>Converts the received body with <paramref name="convertor"/> before <paramref name="src"/> decodes it.</summary>
    public static IResponseDecoder ComposeRightBody(this IResponseDecoder src, Func<byte[], byte[]> convertor) =>
        new ComposeRightBodyResponseDecoder(convertor, src);

    /// <summary>Checks the signature of the received data with <paramref name="sharedKey"/> before <paramref name="src"/> decodes it.</summary>
    public static IResponseDecoder AddCheckingHashSHA256(this IResponseDecoder src, string sharedKey) =>
        src.ComposeRight(data => CheckHashSHA256(data, sharedKey));

    /// <summary>Runs <paramref name="action"/> on the received data before <paramref name="src"/> decodes it.</summary>
    public static IResponseDecoder Do(this IResponseDecoder src, Action<IHttpData> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return src.ComposeRight(data =>
        {
            action(data);
            return data;
        });
    }

    /// <summary><paramref name="data"/> itself when "ZQFHASH" is exactly the HMAC-SHA256 of its body under <paramref name="sharedKey"/>.</summary>
    /// <remarks>
    /// The comparison is exact (upper-case digits do not match) and takes the same time wherever the texts differ.
    /// In debug mode a mismatch logs both signatures, which are not secret.
    /// </remarks>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.InvalidResponseHash"/>: missing, wrong, or not computable.</exception>
    public static IHttpData CheckHashSHA256(IHttpData data, string sharedKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        var headers = data.GetHeaders();
        var body = data.GetBody();
        if (NetworkResponse.FindHeader(headers, HashKey) is not { } received)
            throw new NetworkException(ClientErrorType.InvalidResponseHash);
        bool matches;
        try
        {
            matches = Signature.Matches(received, sharedKey, body);
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.InvalidResponseHash);
        }
        if (matches)
            return data;
        if (ZQDebug.IsActiveLog)
            ZQDebug.LogError("Conflicted Hash: [Server] != [Client]\n" + received + "!=" + Signature.Compute(sharedKey, body));
        throw new NetworkException(ClientErrorType.InvalidResponseHash);
    }

    /// <summary>The gunzipped bytes, at most <see cref="DefaultMaxDecompressedBytes"/>.</summary>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.FailedDecompress"/>.</exception>
    public static byte[] DecompressedByGZip(byte[] bytes) => DecompressedByGZip(bytes, DefaultMaxDecompressedBytes);

    /// <summary>The gunzipped bytes of one gzip member, checked against its trailer, at most <paramref name="maxBytes"/>.</summary>
    /// <remarks>
    /// RFC 1952 allows several members in one stream; this client reads one and refuses more, saying so in the failure's
    /// message, because the size and CRC-32 it checks are those of a single member.
    /// A stream cut short decodes to part of the body without complaint from the inflater, so the trailer's length and
    /// CRC-32 must match what came out. A stream that would grow past <paramref name="maxBytes"/> stops there.
    /// </remarks>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.FailedDecompress"/>: not gzip, cut, corrupt, or too large.</exception>
    public static byte[] DecompressedByGZip(byte[] bytes, int maxBytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            if (bytes.Length < SmallestGzip)
                throw new InvalidDataException("shorter than a gzip member");
            // The trailer's length is only a hint to size the buffer; what the inflater produces is what counts.
            var stated = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
            if (stated > (uint)maxBytes)
                throw new InvalidDataException("larger than the limit");
            var result = new byte[stated];
            var total = 0;
            using (var gzip = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress))
            {
                Span<byte> overflow = stackalloc byte[1];
                while (true)
                {
                    var n = total < result.Length
                        ? gzip.Read(result, total, Math.Min(PieceBytes, result.Length - total))
                        : gzip.Read(overflow);
                    if (n == 0)
                        break;
                    if (total == result.Length)
                        throw new InvalidDataException("the stream holds more than its last member's trailer says: an answer of several gzip members is not read (send one member)");
                    total += n;
                }
            }
            if (total != result.Length)
                throw new InvalidDataException("shorter than its trailer says");
            if (Crc32.HashToUInt32(result) != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 8)))
                throw new InvalidDataException("CRC-32 mismatch");
            return result;
        }
        catch (Exception e) when (e is not NetworkException)
        {
            var failure = new NetworkException(ClientErrorType.FailedDecompress);
            failure.SetMessage("The answer does not gunzip: " + e.Message);
            NetworkLog.Error(failure.Message);
            throw failure;
        }
    }

    /// <summary>Deciphers the UTF-8 of Base64(IV ‖ AES-CBC-PKCS#7) with the first 32 characters of <paramref name="sharedKey"/>.</summary>
    /// <remarks>The result is as long as the ciphertext: the plaintext, then zero bytes where the padding stood.</remarks>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.FailedDecrypt"/>.</exception>
    public static byte[] Decrypt(byte[] bytes, string sharedKey)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            ArgumentNullException.ThrowIfNull(sharedKey);
            // Base64 is ASCII: decoded straight from the bytes; anything else in them is not Base64 and fails.
            var joined = new byte[Base64.GetMaxDecodedFromUtf8Length(bytes.Length)];
            if (Base64.DecodeFromUtf8(bytes, joined, out _, out var length) != System.Buffers.OperationStatus.Done)
                throw new FormatException("not Base64");
            if (length < IvBytes)
                throw new FormatException("shorter than the initialization vector");
            joined = joined[..length];
            // AES would also take 16 or 24 bytes (AES-128/192); the protocol's key is 32 characters, never less.
            if (sharedKey.Length < CipherKeyLength)
                throw new NetworkException(ClientErrorType.FailedDecrypt);
            var key = sharedKey[..CipherKeyLength];
            return Encrypter.DecryptByAES(joined[IvBytes..], key, joined[..IvBytes], IvBytes * 8);
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedDecrypt);
        }
    }
}
