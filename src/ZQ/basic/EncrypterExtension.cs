using System.Security.Cryptography;
using System.Text;

namespace ZQ;

/// <summary>Password-based variants of the <see cref="Encrypter"/> functions: key and vector come from a password and a salt.</summary>
/// <remarks>
/// PBKDF2 with HMAC-SHA1 and 1000 rounds over the UTF-8 password and salt gives the key and then the vector;
/// the cipher is Rijndael-CBC with zero padding as in <see cref="Encrypter"/>. The same password and salt always
/// give the same key and vector, so equal texts give equal ciphertexts and nothing tells a wrong password from a
/// right one: the scheme hides a record from a casual look, it does not protect it.
/// </remarks>
public static class EncrypterExtension
{
    /// <summary>The PBKDF2 rounds.</summary>
    public const int Iterations = 1000;

    /// <summary>The shortest salt, in bytes of UTF-8.</summary>
    public const int MinimumSaltBytes = 8;

    /// <summary>Enciphers the UTF-8 bytes of <paramref name="text"/> and returns the ciphertext as standard Base64.</summary>
    public static string EncryptByPassword(string password, string salt, string text,
        int keySize = Encrypter.DefaultKeySize, int blockSize = Encrypter.DefaultBlockSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToBase64String(EncryptByPassword(password, salt, Encoding.UTF8.GetBytes(text), keySize, blockSize));
    }

    /// <summary>Enciphers <paramref name="bytes"/>; the ciphertext is a whole number of blocks.</summary>
    /// <exception cref="CryptographicException">A key or block size Rijndael does not have, or a salt under eight bytes.</exception>
    public static byte[] EncryptByPassword(string password, string salt, byte[] bytes,
        int keySize = Encrypter.DefaultKeySize, int blockSize = Encrypter.DefaultBlockSize)
    {
        var (key, iv) = Derive(password, salt, keySize, blockSize);
        return Encrypter.EncryptWithKey(bytes, key, iv, blockSize);
    }

    /// <summary>Deciphers Base64 <paramref name="text"/> and returns the UTF-8 text, zero padding included as zero characters.</summary>
    public static string DecryptByPassword(string password, string salt, string text,
        int keySize = Encrypter.DefaultKeySize, int blockSize = Encrypter.DefaultBlockSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Encoding.UTF8.GetString(DecryptByPassword(password, salt, Convert.FromBase64String(text), keySize, blockSize));
    }

    /// <summary>Deciphers <paramref name="bytes"/>; the zero padding stays in the result.</summary>
    /// <exception cref="CryptographicException">Bad sizes, a short salt, or a ciphertext that is not whole blocks.</exception>
    public static byte[] DecryptByPassword(string password, string salt, byte[] bytes,
        int keySize = Encrypter.DefaultKeySize, int blockSize = Encrypter.DefaultBlockSize)
    {
        var (key, iv) = Derive(password, salt, keySize, blockSize);
        return Encrypter.DecryptWithKey(bytes, key, iv, blockSize);
    }

    private static (byte[] Key, byte[] Iv) Derive(string password, string salt, int keySize, int blockSize)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        if (keySize is not (128 or 192 or 256))
            throw new CryptographicException($"The key size must be 128, 192 or 256 bits, not {keySize}.");
        if (blockSize is not (128 or 192 or 256))
            throw new CryptographicException($"The Rijndael block size must be 128, 192 or 256 bits, not {blockSize}.");
        var saltBytes = Encoding.UTF8.GetBytes(salt);
        if (saltBytes.Length < MinimumSaltBytes)
            throw new CryptographicException($"The salt must be at least {MinimumSaltBytes} bytes of UTF-8; it is {saltBytes.Length}.");
        var stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), saltBytes, Iterations, HashAlgorithmName.SHA1,
            keySize / 8 + blockSize / 8);
        return (stream[..(keySize / 8)], stream[(keySize / 8)..]);
    }
}
