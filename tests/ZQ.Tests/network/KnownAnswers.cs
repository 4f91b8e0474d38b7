namespace ZQ.Tests.network;

/// <summary>Fixed inputs and the outputs an independent tool gives for them.</summary>
/// <remarks>
/// Computed with the openssl command line, not with this code:
/// <c>(printf IV | xxd -r -p; openssl enc -aes-256-cbc -K HEX(first 32 characters of Key) -iv IV -in JSON) | base64 -w0</c>
/// for the ciphertexts and <c>printf %s TEXT | openssl dgst -sha256 -hmac Key</c> for the signature.
/// </remarks>
internal static class KnownAnswers
{
    /// <summary>A 40-character shared key: the first 32 characters encipher, all 40 sign.</summary>
    public const string Key = "kesto-known-answer-key-0123456789ABCDEFG";

    public static readonly byte[] RequestIv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    /// <summary>A gate/open request body of 128 bytes (a whole number of blocks, so PKCS #7 adds a block).</summary>
    public const string RequestJson =
        """{"api":{"atime":"20240131t235959+09:00123","platform":2,"cver":"0.1.0","uuid":"0f8fad5b-d9cb-469f-a165-70867728950e"},"user":{}}""";

    /// <summary>Base64(IV ‖ AES-256-CBC-PKCS#7(<see cref="RequestJson"/>)).</summary>
    public const string RequestBase64 =
        "AAECAwQFBgcICQoLDA0ODzyjA/w+OyOWs+xKIccDLvXzFUmroNoddk8l8onMY2+ypH8o5EZiyCB38LMoHU9j6Gts4oasKsXOxwY/7doErts6LSzcltb5yhNChGl9pcSegplYPcGulmOT3/MG0Af4AntjVXF8yUL7sx6lre+Esg27VFuzsucHiIELwgjwXGu27Uin3kcjx4zrMWHZCT8s1w==";

    /// <summary>HMAC-SHA256 under <see cref="Key"/> of the ASCII of <see cref="RequestBase64"/>.</summary>
    public const string RequestBase64Hmac = "bfd0622d13d96ea1babc33333be1deacf0a02c378802b69df99a58bd8e6e0824";

    /// <summary>A 20-byte answer, and Base64(IV ‖ AES-256-CBC-PKCS#7) of it with the IV f0e0…00.</summary>
    public const string ShortJson = """{"timestamp":123456}""";

    public const string ShortBase64 = "8ODQwLCgkIBwYFBAMCAQAGKUaNHJZ0kL4RDRjD+ozYwnWYvdSWbNjFne/hqb7RhW";
}
