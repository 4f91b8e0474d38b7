using System.Security.Cryptography;
using System.Text;

namespace ZQ.Network;

/// <summary>The message signature of both directions: HMAC-SHA256 keyed with the UTF-8 of the whole shared key, as 64 lower-case hex digits.</summary>
internal static class Signature
{
    /// <summary>The signature of <paramref name="body"/>.</summary>
    public static string Compute(string sharedKey, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(sharedKey);
        ArgumentNullException.ThrowIfNull(body);
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(sharedKey), body));
    }

    /// <summary>Whether <paramref name="received"/> is exactly the signature of <paramref name="body"/>, compared in constant time.</summary>
    /// <remarks>Exact and case-sensitive: upper-case digits do not match. The time taken does not depend on where the texts differ.</remarks>
    public static bool Matches(string received, string sharedKey, byte[] body)
    {
        var expected = Encoding.ASCII.GetBytes(Compute(sharedKey, body));
        var given = Encoding.UTF8.GetBytes(received);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }
}
