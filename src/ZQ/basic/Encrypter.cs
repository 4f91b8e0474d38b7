using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;

namespace ZQ;

/// <summary>Block-cipher helpers in CBC mode with a caller-supplied initialization vector.</summary>
/// <remarks>
/// The Rijndael functions pad with zero bytes and take the block size as a parameter (a 128-bit block is AES);
/// the AES functions pad with PKCS #7. The key is the UTF-8 bytes of the key text and must be 16, 24 or 32 bytes.
/// Failures (key, vector or ciphertext of the wrong length, bad padding, bad Base64) reach the caller.
/// Deciphered results are as long as the ciphertext: zero bytes stand where the padding stood.
/// </remarks>
public static class Encrypter
{
    /// <summary>The key size set up before the key, in bits; the key's own length decides the effective size.</summary>
    public const int DefaultKeySize = 256;

    /// <summary>The default block size of the Rijndael functions, in bits.</summary>
    public const int DefaultBlockSize = 256;

    /// <summary>The block size of AES, in bits.</summary>
    public const int DefaultBlockSizeForAES = 128;

    /// <summary>Enciphers the UTF-8 bytes of <paramref name="text"/> with zero padding and returns the ciphertext as Base64.</summary>
    public static string Encrypt(string text, string key, byte[] iv, int blockSize = DefaultBlockSize) =>
        Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text), key, iv, blockSize));

    /// <summary>Enciphers <paramref name="bytes"/> with Rijndael-CBC and zero padding; an empty input gives an empty output.</summary>
    public static byte[] Encrypt(byte[] bytes, string key, byte[] iv, int blockSize = DefaultBlockSize) =>
        EncryptWithKey(bytes, KeyBytes(key), iv, blockSize);

    /// <summary>Enciphers like <see cref="Encrypt(byte[], string, byte[], int)"/> with a key of raw bytes (16, 24 or 32).</summary>
    internal static byte[] EncryptWithKey(byte[] bytes, byte[] keyBytes, byte[] iv, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CheckKey(keyBytes);
        var blockBytes = RijndaelBlockBytes(blockSize);
        CheckIv(iv, blockBytes);
        var padded = new byte[(bytes.Length + blockBytes - 1) / blockBytes * blockBytes];
        bytes.CopyTo(padded, 0);
        if (padded.Length == 0)
            return padded;
        if (blockBytes == 16)
        {
            using var aes = Aes.Create();
            aes.Key = keyBytes;
            return aes.EncryptCbc(padded, iv, PaddingMode.None);
        }
        return RunRijndael(true, padded, keyBytes, iv, blockSize);
    }

    /// <summary>Deciphers Base64 <paramref name="text"/> and returns the UTF-8 text, zero padding included as zero characters.</summary>
    public static string Decrypt(string text, string key, byte[] iv, int blockSize = DefaultBlockSize) =>
        Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(text), key, iv, blockSize));

    /// <summary>Deciphers Rijndael-CBC <paramref name="bytes"/>; the zero padding stays in the result.</summary>
    public static byte[] Decrypt(byte[] bytes, string key, byte[] iv, int blockSize = DefaultBlockSize) =>
        DecryptWithKey(bytes, KeyBytes(key), iv, blockSize);

    /// <summary>Deciphers like <see cref="Decrypt(byte[], string, byte[], int)"/> with a key of raw bytes (16, 24 or 32).</summary>
    internal static byte[] DecryptWithKey(byte[] bytes, byte[] keyBytes, byte[] iv, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CheckKey(keyBytes);
        var blockBytes = RijndaelBlockBytes(blockSize);
        CheckIv(iv, blockBytes);
        CheckWholeBlocks(bytes, blockBytes);
        if (bytes.Length == 0)
            return [];
        if (blockBytes == 16)
        {
            using var aes = Aes.Create();
            aes.Key = keyBytes;
            return aes.DecryptCbc(bytes, iv, PaddingMode.None);
        }
        return RunRijndael(false, bytes, keyBytes, iv, blockSize);
    }

    /// <summary>A fresh random initialization vector of <paramref name="blockSize"/> / 8 bytes for the Rijndael functions.</summary>
    public static byte[] GetIV(int blockSize = DefaultBlockSize) => RandomNumberGenerator.GetBytes(RijndaelBlockBytes(blockSize));

    /// <summary>Enciphers <paramref name="bytes"/> with AES-CBC and PKCS #7 padding (always one to sixteen padding bytes).</summary>
    public static byte[] EncryptByAES(byte[] bytes, string key, byte[] iv, int blockSize = DefaultBlockSizeForAES)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var keyBytes = KeyBytes(key);
        CheckIv(iv, AesBlockBytes(blockSize));
        using var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes.EncryptCbc(bytes, iv, PaddingMode.PKCS7);
    }

    /// <summary>Deciphers AES-CBC <paramref name="bytes"/> with PKCS #7 padding into a buffer as long as the ciphertext.</summary>
    /// <remarks>The plaintext comes first; the tail where the padding stood is zero.</remarks>
    public static byte[] DecryptByAES(byte[] bytes, string key, byte[] iv, int blockSize = DefaultBlockSizeForAES)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var keyBytes = KeyBytes(key);
        var blockBytes = AesBlockBytes(blockSize);
        CheckIv(iv, blockBytes);
        CheckWholeBlocks(bytes, blockBytes);
        using var aes = Aes.Create();
        aes.Key = keyBytes;
        var plain = aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7);
        var result = new byte[bytes.Length];
        plain.CopyTo(result, 0);
        return result;
    }

    /// <summary>A fresh random initialization vector of <paramref name="blockSize"/> / 8 bytes for the AES functions.</summary>
    public static byte[] GetIVForAES(int blockSize = DefaultBlockSizeForAES) => RandomNumberGenerator.GetBytes(AesBlockBytes(blockSize));

    private static byte[] RunRijndael(bool encrypt, byte[] input, byte[] key, byte[] iv, int blockSize)
    {
        var cipher = new BufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(blockSize)));
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher.DoFinal(input);
    }

    private static byte[] KeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length is not (16 or 24 or 32))
            throw new CryptographicException($"The key must be 16, 24 or 32 bytes of UTF-8; it is {bytes.Length}.");
        return bytes;
    }

    private static void CheckKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length is not (16 or 24 or 32))
            throw new CryptographicException($"The key must be 16, 24 or 32 bytes; it is {key.Length}.");
    }

    private static int RijndaelBlockBytes(int blockSize) => blockSize is 128 or 192 or 256
        ? blockSize / 8
        : throw new CryptographicException($"The Rijndael block size must be 128, 192 or 256 bits, not {blockSize}.");

    private static int AesBlockBytes(int blockSize) => blockSize == DefaultBlockSizeForAES
        ? blockSize / 8
        : throw new CryptographicException($"The AES block size is 128 bits, not {blockSize}.");

    private static void CheckIv(byte[] iv, int blockBytes)
    {
        // Every caller keeps its vector to decipher later, so a missing one is a caller's fault, not a cue to draw one.
        ArgumentNullException.ThrowIfNull(iv);
        if (iv.Length != blockBytes)
            throw new CryptographicException($"The initialization vector must be one block ({blockBytes} bytes); it is {iv.Length}.");
    }

    private static void CheckWholeBlocks(byte[] bytes, int blockBytes)
    {
        if (bytes.Length % blockBytes != 0)
            throw new CryptographicException($"The ciphertext ({bytes.Length} bytes) is not a whole number of {blockBytes}-byte blocks.");
    }
}
