using System.Buffers.Text;
using System.IO.Compression;

namespace ZQ.Network;

/// <summary>Combinators on <see cref="IRequestEncoder{T}"/>: each runs the encoder given, then the <see cref="HttpData"/> combinator of the same name.</summary>
public static class RequestEncoder
{
    /// <summary>The length in bytes of a request's initialization vector.</summary>
    private const int IvBytes = 16;

    /// <summary>The number of characters of the shared key that make the cipher key.</summary>
    private const int CipherKeyLength = 32;

    /// <summary>An encoder made of <paramref name="encode"/>.</summary>
    public static IRequestEncoder<T> Create<T>(Func<T, IHttpData> encode)
    {
        ArgumentNullException.ThrowIfNull(encode);
        return new AnonymousRequestEncoder<T>(encode);
    }

    public static IRequestEncoder<T> AddHeader<T>(this IRequestEncoder<T> encoder, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return Create<T>(request => HttpData.AddHeader(encoder.Encode(request), key, value));
    }

    public static IRequestEncoder<T> SelectAndAddHeader<T>(this IRequestEncoder<T> encoder, Func<byte[], byte[]> converter, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(converter);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return Create<T>(request => HttpData.SelectAndAddHeader(encoder.Encode(request), converter, key, value));
    }

    /// <summary>Converts the encoded body.</summary>
    public static IRequestEncoder<T> Select<T>(this IRequestEncoder<T> encoder, Func<byte[], byte[]> converter)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(converter);
        return Create<T>(request => HttpData.Select(encoder.Encode(request), converter));
    }

    /// <summary>Converts the encoded data as a whole.</summary>
    public static IRequestEncoder<T> Select<T>(this IRequestEncoder<T> encoder, Func<IHttpData, IHttpData> converter)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        ArgumentNullException.ThrowIfNull(converter);
        return Create<T>(request => converter(encoder.Encode(request)));
    }

    public static IRequestEncoder<T> Share<T>(this IRequestEncoder<T> encoder)
    {
        ArgumentNullException.ThrowIfNull(encoder);
        return Create<T>(request => HttpData.Share(encoder.Encode(request)));
    }

    /// <summary>Signs the encoded body with <paramref name="sharedKey"/> into the header "hash".</summary>
    public static IRequestEncoder<T> AddHash<T>(this IRequestEncoder<T> encoder, string sharedKey) =>
        encoder.Select(data => HttpData.AddHash(data, sharedKey));

    public static IRequestEncoder<T> AddContentLength<T>(this IRequestEncoder<T> encoder) =>
        encoder.Select(HttpData.AddContentLength);

    /// <summary>A converter from plaintext to the UTF-8 of Base64(IV ‖ AES-CBC-PKCS#7), keyed with the first 32 characters of <paramref name="sharedKey"/>.</summary>
    /// <remarks>Every conversion draws a fresh 16-byte vector. A key shorter than 32 characters fails at conversion.</remarks>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.FailedEncrypt"/>, raised by the converter.</exception>
    public static Func<byte[], byte[]> CreateEncryptor(string sharedKey) =>
        CreateEncryptor(sharedKey, static () => Encrypter.GetIVForAES(IvBytes * 8));

    /// <summary>The encryptor with vectors from <paramref name="newIv"/>; known-answer tests pass a fixed one.</summary>
    internal static Func<byte[], byte[]> CreateEncryptor(string sharedKey, Func<byte[]> newIv) => plain =>
    {
        try
        {
            // AES would also take 16 or 24 bytes (AES-128/192); the protocol's key is 32 characters, never less.
            if (sharedKey.Length < CipherKeyLength)
                throw new NetworkException(ClientErrorType.FailedEncrypt);
            var key = sharedKey[..CipherKeyLength];
            var iv = newIv();
            var cipher = Encrypter.EncryptByAES(plain, key, iv, IvBytes * 8);
            var joined = new byte[iv.Length + cipher.Length];
            iv.CopyTo(joined, 0);
            cipher.CopyTo(joined, iv.Length);
            // Base64 is ASCII, so its UTF-8 bytes are written directly, without a string in between.
            var text = new byte[Base64.GetMaxEncodedToUtf8Length(joined.Length)];
            Base64.EncodeToUtf8(joined, text, out _, out var written);
            return written == text.Length ? text : text[..written];
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedEncrypt);
        }
    };

    /// <summary>The gzip stream (RFC 1952) of <paramref name="bytes"/>.</summary>
    /// <exception cref="NetworkException"><see cref="ClientErrorType.FailedCompress"/>.</exception>
    public static byte[] CompressByGZip(byte[] bytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            var buffer = new MemoryStream(bytes.Length / 2 + 64);
            using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
                gzip.Write(bytes);
            return buffer.ToArray();
        }
        catch (Exception e) when (e is not NetworkException)
        {
            throw new NetworkException(ClientErrorType.FailedCompress);
        }
    }
}
