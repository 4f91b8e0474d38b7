/*
 * Pins down the string helpers with tables of input and expected output, empty strings and lone
 * surrogates included.
 */
using ZQ;

namespace ZQ.Tests.basic;

public class InputStringUtilityTests
{
    /// <summary>
    /// Underscore, slash and space start a word and are dropped; a hyphen or dot starts one but
    /// stays, so "x-y.z" gives "X-Y.Z". A digit or an accented letter starts none.
    /// </summary>
    [Theory]
    [InlineData("hello_world/foo", "HelloWorldFoo")]
    [InlineData("item_name/sub_key", "ItemNameSubKey")]
    [InlineData("a1b", "A1b")]
    [InlineData("already Pascal", "AlreadyPascal")]
    [InlineData("__x__y", "XY")]
    [InlineData("x-y.z", "X-Y.Z")]
    [InlineData("éa_b", "éaB")]
    [InlineData("", "")]
    public void ToPascal_upper_cases_each_word_start_and_drops_the_separators(string text, string expected)
    {
        Assert.Equal(expected, InputStringUtility.ToPascal(text));
    }

    [Theory]
    [InlineData("a\U0001F600b", "ab")]
    [InlineData("☀x➿y✓", "xy")]
    [InlineData("日本語 text", "日本語 text")]
    [InlineData("\uD83D", "")]
    [InlineData("", "")]
    public void RemovePattern_drops_pictographs_and_every_surrogate_unit(string text, string expected)
    {
        Assert.Equal(expected, InputStringUtility.RemovePattern(text));
    }

    [Theory]
    [InlineData("x<b>y", true)]
    [InlineData("x<y", false)]
    [InlineData("x>y<", false)]
    [InlineData("<>", true)]
    public void CheckTag_needs_a_less_than_sign_followed_later_by_a_greater_than_sign(string text, bool expected)
    {
        Assert.Equal(expected, InputStringUtility.CheckTag(text));
    }

    [Fact]
    public void Pictographs_surrogates_and_encoding_are_told_apart()
    {
        Assert.True(InputStringUtility.CheckPattern("ok ☂"));
        Assert.False(InputStringUtility.CheckPattern("ok \U0001F600"));
        Assert.True(InputStringUtility.CheckSurrogate("ok \U0001F600"));
        Assert.False(InputStringUtility.CheckSurrogate("ok ☂"));
        // Base64 of the UTF-8 bytes: two characters of 3 bytes make 6 bytes, hence 8 letters
        // without padding.
        Assert.Equal("5pel5pys", InputStringUtility.EncodeString("日本"));
    }
}
