/*
 * Pins the results of the URL, path and query helpers that extend string, each compared with a
 * literal. The two joins share a rule, dropping a delimiter already at the seam before adding one.
 * With a missing part or delimiter the joining tests expect an empty string, while the query tests
 * expect an exception for a bad key or value.
 */
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

public class StringExtensionsTests
{
    /// <summary>
    /// One slash is taken from each side of the seam, so "//y" keeps its second slash and the
    /// result holds "x//y".
    /// </summary>
    [Theory]
    [InlineData("a/", "/b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "/b", "a/b")]
    [InlineData("a", "b", "a/b")]
    [InlineData("", "b", "")]
    [InlineData(null, "b", "")]
    [InlineData("a", "", "")]
    [InlineData("a", null, "")]
    [InlineData("http://h/x/", "//y", "http://h/x//y")]
    public void UrlCombine_joins_with_exactly_one_slash(string? url, string? path, string expected)
    {
        Assert.Equal(expected, url.UrlCombine(path));
    }

    /// <summary>
    /// The forward slash is not a delimiter here: "a/" keeps it and gains a backslash as well.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a\\b")]
    [InlineData("a\\", "\\b", "a\\b")]
    [InlineData("a/", "b", "a/\\b")]
    public void PathCombine_joins_with_one_backslash(string url, string path, string expected)
    {
        Assert.Equal(expected, url.PathCombine(path));
    }

    [Theory]
    [InlineData("a", "b", null)]
    [InlineData("a", "b", "")]
    public void Combine_without_a_delimiter_is_empty(string url, string path, string? delimiter)
    {
        Assert.Equal("", url.Combine(path, delimiter));
    }

    [Theory]
    [InlineData("u?x=1", "k", 2, "u?x=1&k=2")]
    [InlineData("u", "k", 2, "u?k=2")]
    [InlineData("u", "t", "a b&c", "u?t=a b&c")]
    public void AddQueryString_appends_one_unescaped_parameter(string url, string key, object value, string expected)
    {
        Assert.Equal(expected, url.AddQueryString(key, value));
    }

    [Fact]
    public void AddQueryString_refuses_an_empty_key_and_a_null_value()
    {
        // The exact match on Message also requires that no parameter name be passed, since .NET
        // would append it to the text.
        Assert.Equal("key is null or empty", Assert.Throws<ArgumentException>(() => "u".AddQueryString("", 1)).Message);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => "u".AddQueryString("k", null!)).ParamName);
    }

    [Fact]
    public void AddQueryParameter_appends_the_non_null_pairs_in_order()
    {
        // The null sits between two real pairs, so a stray "&" or an early stop at the null would
        // show in the result.
        var pairs = new Dictionary<string, string?> { ["a"] = "1", ["skip"] = null, ["b"] = "2" };

        Assert.Equal("u?a=1&b=2", "u".AddQueryParameter(pairs));
        Assert.Equal("u?x=0&a=1&b=2", "u?x=0".AddQueryParameter(pairs));
        Assert.Equal("u", "u".AddQueryParameter(new Dictionary<string, string?> { ["n"] = null }));
        Assert.Equal("u", "u".AddQueryParameter(null));
        Assert.Equal("u", "u".AddQueryParameter(new Dictionary<string, string?>()));
    }
}
