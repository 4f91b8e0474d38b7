using System.Security.Cryptography;
using System.Text;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class EncrypterTests
{
    private const string Key16 = "0123456789abcdef";
    private const string Key32 = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData(128)]
    [InlineData(192)]
    [InlineData(256)]
    public void Empty_input_gives_empty_output_with_zero_padding(int blockSize)
    {
        var iv = Encrypter.GetIV(blockSize);
        Assert.Empty(Encrypter.Encrypt(Array.Empty<byte>(), Key16, iv, blockSize));
        Assert.Empty(Encrypter.Decrypt(Array.Empty<byte>(), Key16, iv, blockSize));
    }

    [Theory]
    [InlineData(128, 1, 16)]
    [InlineData(128, 16, 16)]
    [InlineData(128, 17, 32)]
    [InlineData(128, 33, 48)]
    [InlineData(192, 25, 48)]
    [InlineData(256, 1, 32)]
    [InlineData(256, 32, 32)]
    [InlineData(256, 33, 64)]
    public void Round_trip_returns_the_input_followed_by_zeros_to_the_block_boundary(int blockSize, int length, int expectedLength)
    {
        var plain = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        var iv = Encrypter.GetIV(blockSize);

        var cipher = Encrypter.Encrypt(plain, Key32, iv, blockSize);
        var back = Encrypter.Decrypt(cipher, Key32, iv, blockSize);

        Assert.Equal(expectedLength, cipher.Length);
        Assert.Equal(plain.Concat(new byte[expectedLength - length]), back);
    }

    [Fact]
    public void A_128_bit_block_is_AES_CBC_with_zero_padding()
    {
        var plain = Encoding.UTF8.GetBytes("{\"level\":3,\"best\":41}");
        var iv = Encrypter.GetIV(128);

        var cipher = Encrypter.Encrypt(plain, Key16, iv, 128);

        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        var padded = plain.Concat(new byte[32 - plain.Length]).ToArray();
        Assert.Equal(aes.EncryptCbc(padded, iv, PaddingMode.None), cipher);
    }

    [Theory]
    // Known answers for one block under an all-zero key: with a zero IV, CBC of a single block is the bare cipher,
    // and a non-zero IV is XORed into the block first, so the IV carries the plaintext. The key goes in as text, so
    // only keys whose bytes are valid UTF-8 (here NUL characters) can be used.
    // 128-bit block: the published AES known answers for a zero key and block (AES-128 and AES-256).
    [InlineData(128, 16, "00000000000000000000000000000000", "66e94bd4ef8a2c3b884cfa59ca342b2e")]
    [InlineData(128, 32, "00000000000000000000000000000000", "dc95c078a2408989ad48a21492842087")]
    // 256-bit block: computed with a separate implementation written from Daemen and Rijmen's description of Rijndael
    // (block of 8 words, row shifts 1, 3 and 4), which reproduces the AES answers above and the
    // FIPS-197 examples; the last plaintext is the first 256 bits of pi's hexadecimal digits, whose first 128 are
    // the FIPS-197 example block. This code's cipher library gave the same answers independently.
    [InlineData(256, 16, "0000000000000000000000000000000000000000000000000000000000000000",
        "a693b288df7dae5b1757640276439230db77c4cd7a871e24d6162e54af434891")]
    [InlineData(256, 32, "0000000000000000000000000000000000000000000000000000000000000000",
        "c6227e7740b7e53b5cb77865278eab0726f62366d9aabad908936123a1fc8af3")]
    [InlineData(256, 32, "3243f6a8885a308d313198a2e03707344a4093822299f31d0082efa98ec4e6c8",
        "3ed39ef9433cb181ebcb816f569f900df60a1c65594431a378b64b48672deee2")]
    public void One_block_under_a_zero_key_gives_the_known_answer(int blockSize, int keyBytes, string plainHex, string cipherHex)
    {
        var key = new string('\0', keyBytes);
        var iv = Convert.FromHexString(plainHex);

        var cipher = Encrypter.Encrypt(new byte[blockSize / 8], key, iv, blockSize);

        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher));
        Assert.Equal(new byte[blockSize / 8], Encrypter.Decrypt(cipher, key, iv, blockSize));
    }

    [Fact]
    public void A_256_bit_block_chains_each_block_through_the_previous_ciphertext()
    {
        // CBC: enciphering P1 P2 under IV equals enciphering P1 under IV, then P2 under the first ciphertext block.
        var p1 = Enumerable.Repeat((byte)0x41, 32).ToArray();
        var p2 = Enumerable.Repeat((byte)0x42, 32).ToArray();
        var iv = Encrypter.GetIV(256);

        var both = Encrypter.Encrypt(p1.Concat(p2).ToArray(), Key32, iv, 256);
        var first = Encrypter.Encrypt(p1, Key32, iv, 256);
        var second = Encrypter.Encrypt(p2, Key32, first, 256);

        Assert.Equal(first.Concat(second), both);
        Assert.NotEqual(Encrypter.Encrypt(p1, Key32, Encrypter.GetIV(256), 256), first);
    }

    [Fact]
    public void The_key_length_counts_UTF8_bytes_not_characters()
    {
        // Five kana of three bytes each and one letter: six characters, sixteen bytes.
        const string key = "あいうえおa";
        var iv = Encrypter.GetIV(128);
        var cipher = Encrypter.Encrypt([1, 2, 3], key, iv, 128);
        Assert.Equal(new byte[] { 1, 2, 3 }.Concat(new byte[13]), Encrypter.Decrypt(cipher, key, iv, 128));
        Assert.Throws<CryptographicException>(() => Encrypter.Encrypt([1], "あいうえおかきくけこさしすせそた", iv, 128));
    }

    public static TheoryData<string, Action> Failures => new()
    {
        { "key of 15 bytes", () => Encrypter.Encrypt([1], "0123456789abcde", new byte[32]) },
        { "key of 20 bytes", () => Encrypter.Decrypt(new byte[32], "0123456789abcdef0123", new byte[32]) },
        { "vector shorter than a block", () => Encrypter.Encrypt([1], Key16, new byte[16], 256) },
        { "AES vector of 32 bytes", () => Encrypter.EncryptByAES([1], Key16, new byte[32]) },
        { "ciphertext not whole blocks", () => Encrypter.Decrypt(new byte[33], Key16, new byte[32]) },
        { "AES ciphertext not whole blocks", () => Encrypter.DecryptByAES(new byte[17], Key16, new byte[16]) },
        { "block size 160", () => Encrypter.GetIV(160) },
        { "AES block size 256", () => Encrypter.GetIVForAES(256) },
        { "bad PKCS #7 padding", () => Encrypter.DecryptByAES(ZeroBlockWithoutPadding(), Key16, new byte[16]) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Bad_input_fails_to_the_caller(string why, Action call)
    {
        _ = why; // names the case in the test list
        Assert.Throws<CryptographicException>(call);
    }

    [Fact]
    public void Malformed_Base64_fails_in_the_text_variant()
    {
        Assert.Throws<FormatException>(() => Encrypter.Decrypt("not base64!", Key16, new byte[32]));
    }

    [Fact]
    public void Text_variants_are_Base64_of_the_byte_variants_and_keep_the_padding_as_zero_characters()
    {
        var iv = Encrypter.GetIV();
        var base64 = Encrypter.Encrypt("pancake", Key32, iv);

        Assert.Equal(Encrypter.Encrypt(Encoding.UTF8.GetBytes("pancake"), Key32, iv), Convert.FromBase64String(base64));
        Assert.Equal("pancake" + new string('\0', 25), Encrypter.Decrypt(base64, Key32, iv));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(31)]
    public void AES_pads_with_PKCS7_and_deciphers_into_a_buffer_as_long_as_the_ciphertext(int length)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i + 7)).ToArray();
        var iv = Encrypter.GetIVForAES();

        var cipher = Encrypter.EncryptByAES(plain, Key32, iv);
        var back = Encrypter.DecryptByAES(cipher, Key32, iv);

        Assert.Equal((length / 16 + 1) * 16, cipher.Length);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key32);
        Assert.Equal(plain, aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
        Assert.Equal(plain.Concat(new byte[cipher.Length - length]), back);
    }

    [Fact]
    public void Vectors_are_one_block_long_and_fresh_each_time()
    {
        Assert.Equal(32, Encrypter.GetIV().Length);
        Assert.Equal(16, Encrypter.GetIV(128).Length);
        Assert.Equal(16, Encrypter.GetIVForAES().Length);
        Assert.NotEqual(Encrypter.GetIV(128), Encrypter.GetIV(128));
    }

    private static byte[] ZeroBlockWithoutPadding()
    {
        // A plaintext block ending in 0 is never valid PKCS #7.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        return aes.EncryptCbc(new byte[16], new byte[16], PaddingMode.None);
    }
}
