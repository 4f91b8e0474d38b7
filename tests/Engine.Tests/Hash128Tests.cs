/*
 * Checks that Hash128 agrees with the XxHash128 library and has one strict text form. Text, bytes
 * and streams with the same content must give the same hash, and parsing must accept exactly what
 * ToString writes. The all-zero value is reserved to mean no hash.
 */
using System.IO.Hashing;
using System.Text;

namespace Engine.Tests;

public class Hash128Tests
{
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("パンケーキ")]
    public void Text_hashes_as_its_utf8_bytes_in_the_canonical_hex_form(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // XxHash128.Hash writes the canonical (big-endian) form, which is how the hash is spelled.
        var canonical = Convert.ToHexStringLower(XxHash128.Hash(bytes));

        Assert.Equal(canonical, Hash128.Compute(text).ToString());
        Assert.Equal(Hash128.Compute(bytes), Hash128.Compute(text));
        Assert.Equal(Hash128.Compute(bytes), Hash128.Compute(new MemoryStream(bytes)));
    }

    /// <summary>
    /// A fixed literal also catches a change that would alter both sides of the library comparison
    /// alike.
    /// </summary>
    [Fact]
    public void The_empty_input_has_the_published_value() =>
        Assert.Equal("99aa06d3014798d86001c324468d497f", Hash128.Compute("").ToString());

    [Fact]
    public void Parse_reads_back_what_ToString_writes()
    {
        var hash = Hash128.Compute("pancake");
        Assert.Equal(hash, Hash128.Parse(hash.ToString()));
        Assert.True(Hash128.TryParse(System.Text.Encoding.ASCII.GetBytes(hash.ToString()), out var fromBytes));
        Assert.Equal(hash, fromBytes);
        Assert.Equal(32, hash.ToString().Length);
        // The first argument fills the leading 16 digits and the second the last 16, with leading
        // zeros kept.
        Assert.Equal("0000000000000001000000000000000f", new Hash128(1, 15).ToString());
    }

    /// <summary>
    /// Covers empty, 31 and 33 digits, then upper case. The last three are 32 characters long, so
    /// only a check of the characters can refuse the prefix, the space and the g.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("99aa06d3014798d86001c324468d497")]
    [InlineData("99aa06d3014798d86001c324468d497f0")]
    [InlineData("99AA06D3014798D86001C324468D497F")]
    [InlineData("0x99aa06d3014798d86001c324468d49")]
    [InlineData(" 99aa06d3014798d86001c324468d497")]
    [InlineData("99aa06d3014798d86001c324468d497g")]
    public void Parse_refuses_anything_but_32_lower_case_hex_digits(string text)
    {
        Assert.False(Hash128.TryParse(text, out _));
        Assert.False(Hash128.TryParse(System.Text.Encoding.ASCII.GetBytes(text), out _));
        // The same bad text makes TryParse return false but Parse throw.
        Assert.Throws<FormatException>(() => Hash128.Parse(text));
    }

    [Fact]
    public void Zero_means_none()
    {
        Assert.False(Hash128.None.IsValid);
        Assert.False(Hash128.Parse("00000000000000000000000000000000").IsValid);
        Assert.True(Hash128.Compute("x").IsValid);
    }
}
