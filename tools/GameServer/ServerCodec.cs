using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace GameServer;

/// <summary>The server's own codec of the wire format, written apart from the client's so that each checks the other.</summary>
/// <remarks>
/// Body = gzip(UTF-8(Base64(IV[16] ‖ AES-CBC-PKCS#7(key = UTF-8 of the first 32 characters of the shared key, JSON)))).
/// Signature = lower-case hex HMAC-SHA256(key = UTF-8 of the whole shared key, body as sent).
/// </remarks>
public static class ServerCodec
{
    /// <summary>The signature of <paramref name="body"/> under <paramref name="sharedKey"/>.</summary>
    public static string Sign(string sharedKey, byte[] body) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(sharedKey), body));

    /// <summary>Whether <paramref name="signature"/> is the signature of <paramref name="body"/>, compared in constant time.</summary>
    public static bool Verify(string? signature, string sharedKey, byte[] body) =>
        signature != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(signature), Encoding.UTF8.GetBytes(Sign(sharedKey, body)));

    /// <summary>Enciphers and compresses <paramref name="json"/> with a fresh vector.</summary>
    public static byte[] Encode(string sharedKey, string json) => Encode(sharedKey, json, RandomNumberGenerator.GetBytes(16));

    /// <summary>Enciphers and compresses <paramref name="json"/> with the vector given.</summary>
    public static byte[] Encode(string sharedKey, string json, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = CipherKey(sharedKey);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), iv, PaddingMode.PKCS7);
        var text = Encoding.UTF8.GetBytes(Convert.ToBase64String([.. iv, .. cipher]));
        return Gzip(text);
    }

    /// <summary>The JSON of a request body, or none when it is not one or inflates past <paramref name="maxInflatedBytes"/>.</summary>
    public static string? Decode(string sharedKey, byte[] body, int maxInflatedBytes = 1024 * 1024)
    {
        try
        {
            using var input = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
            using var text = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                // A small body that inflates without end is refused as soon as it passes the cap.
                if (text.Length + read > maxInflatedBytes)
                    return null;
                text.Write(buffer, 0, read);
            }
            var raw = Convert.FromBase64String(Encoding.UTF8.GetString(text.ToArray()));
            if (raw.Length < 32)
                return null;
            using var aes = Aes.Create();
            aes.Key = CipherKey(sharedKey);
            return Encoding.UTF8.GetString(aes.DecryptCbc(raw.AsSpan(16), raw.AsSpan(0, 16), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The request object of <paramref name="json"/> with its api block (atime, platform, cver), or none when it is not one.</summary>
    public static JsonObject? ReadRequest(string json)
    {
        try
        {
            // A key given twice would parse, then throw on the object's first read: refused as it is parsed.
            if (JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowDuplicateProperties = false }) is not JsonObject request
                || request["api"] is not JsonObject api
                || api["atime"] == null || api["platform"] == null || api["cver"] == null)
                return null;
            // The parser lets an escape that is half of a surrogate pair through, and the name or string it spoils
            // throws when first read; writing the tree once reads them all, here rather than inside a handler.
            _ = request.ToJsonString();
            return request;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The gzip stream of <paramref name="bytes"/>.</summary>
    public static byte[] Gzip(byte[] bytes)
    {
        var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(bytes);
        return buffer.ToArray();
    }

    private static byte[] CipherKey(string sharedKey)
    {
        var key = Encoding.UTF8.GetBytes(sharedKey.Length > 32 ? sharedKey[..32] : sharedKey);
        if (key.Length != 32)
            throw new CryptographicException("A shared key needs 32 one-byte characters.");
        return key;
    }
}
