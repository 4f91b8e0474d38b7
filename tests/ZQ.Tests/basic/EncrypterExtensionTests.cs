/*
 * Checks encryption in which the key and the vector are both derived from a password and a salt.
 * No vector is passed in or returned, so equal inputs give equal ciphertext, and decryption needs
 * the same password, salt and sizes. One test compares with a fixed vector, and the others cover
 * round trips, padding and refused input.
 */
using System.Security.Cryptography;
using System.Text;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class EncrypterExtensionTests
{
    private const string Password = "pancake-password";
    private const string Salt = "kat-salt-for-the-examples-32byte";

    [Fact]
    public void Known_answer_vector_from_independent_implementations()
    {
        // Key and vector: python3's hashlib.pbkdf2_hmac("sha1", password, salt, 1000, 64), confirmed with
        // `openssl kdf -keylen 64 -kdfopt digest:SHA1 ... -kdfopt iter:1000 PBKDF2`; the first 32 bytes are the key,
        // the next 32 the vector. Ciphertext: BouncyCastle's RijndaelEngine(256) block by block, with CBC chaining and
        // zero padding done by hand in a separate program, not through Encrypter.
        //   key 1214037afcd2246670df527128ccde70ed646a9199a6a35ccd8d53f9df8387d9
        //   iv  a92cc2f7bc55921c5fb1950d5b188a464df62aa7216ce4601304dfe347868c50
        var plain = Encoding.UTF8.GetBytes("Kesto: pancakes, 日本語, and a zero pad");
        var expected = Convert.FromHexString(
            "501a1273de10b0c1fe4bd953cc6f0c380dae25fbdfda72508bac885cccc7f5c5" +
            "0bafb14dca007b77838d93698ddf2e07471a084e4d9a7f1a48e082f2bb70ae4a");

        Assert.Equal(expected, EncrypterExtension.EncryptByPassword(Password, Salt, plain));
        var back = EncrypterExtension.DecryptByPassword(Password, Salt, expected);
        // Decryption leaves the padding in place: the text is 42 bytes in UTF-8, so two 32-byte
        // blocks come back with 22 zeros at the end.
        Assert.Equal(plain, back[..plain.Length]);
        Assert.All(back[plain.Length..], b => Assert.Equal(0, b));
        Assert.Equal(64, back.Length);
    }

    /// <summary>
    /// Lengths round up to whole blocks: 33 bytes need two 32-byte blocks, while exactly 32 gain no
    /// extra block. Each 'x' is one byte, so characters and bytes agree.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 1, 32)]
    [InlineData(256, 256, 33, 64)]
    [InlineData(128, 128, 17, 32)]
    [InlineData(192, 256, 32, 32)]
    public void Round_trip_gives_the_input_with_zero_padding_and_is_the_same_every_time(int keySize, int blockSize, int length, int expected)
    {
        var text = new string('x', length);
        var once = EncrypterExtension.EncryptByPassword(Password, Salt, text, keySize, blockSize);
        Assert.Equal(once, EncrypterExtension.EncryptByPassword(Password, Salt, text, keySize, blockSize));
        Assert.Equal(expected, Convert.FromBase64String(once).Length);
        Assert.Equal(text.PadRight(expected, '\0'), EncrypterExtension.DecryptByPassword(Password, Salt, once, keySize, blockSize));
        Assert.NotEqual(once, EncrypterExtension.EncryptByPassword(Password + "!", Salt, text, keySize, blockSize));
    }

    /// <summary>
    /// Each row breaks one rule: a salt under 8 bytes, a 64-bit key or a 160-bit block. The 32
    /// bytes to decrypt are one whole 256-bit block, so in the first three rows their length cannot
    /// be the cause.
    /// </summary>
    [Theory]
    [InlineData("1234567", 256, 256)]
    [InlineData("", 256, 256)]
    [InlineData(Salt, 64, 256)]
    [InlineData(Salt, 256, 160)]
    public void Short_salts_and_sizes_Rijndael_lacks_are_refused(string salt, int keySize, int blockSize)
    {
        Assert.Throws<CryptographicException>(() => EncrypterExtension.EncryptByPassword(Password, salt, [1, 2, 3], keySize, blockSize));
        Assert.Throws<CryptographicException>(() => EncrypterExtension.DecryptByPassword(Password, salt, new byte[32], keySize, blockSize));
    }

    [Fact]
    public void Eight_byte_salts_serve_and_ciphertexts_must_be_whole_blocks()
    {
        // Eight bytes is the shortest salt accepted, one more than the refused "1234567". One byte
        // growing to 32 shows that the default block is 256 bits, which leaves 33 bytes one past a
        // whole block.
        Assert.Equal(32, EncrypterExtension.EncryptByPassword(Password, "12345678", [1]).Length);
        Assert.Throws<CryptographicException>(() => EncrypterExtension.DecryptByPassword(Password, Salt, new byte[33]));
    }
}
