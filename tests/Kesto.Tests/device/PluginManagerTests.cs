/*
 * Checks what the device helpers hand to the desktop: the exact addresses opened, the clipboard
 * text and the version string. UrlCapture swaps the static UrlBridge.StartProcess for a recorder,
 * so no browser opens, and its disposal puts the previous starter back; that is why each capture
 * sits in a using. The theories call UrlBridge directly, while the other tests go through
 * PluginManager and ReviewManager with a headless game in place.
 */
using System.Globalization;
using Engine.Diagnostics;
using Sdk.Bridges;

namespace Kesto.Tests;

public sealed class PluginManagerTests
{
    /// <summary>Reads a form-style query value back with the platform's own percent decoder.</summary>
    private static string Decode(string query) => Uri.UnescapeDataString(query.Replace("+", "%20", StringComparison.Ordinal));

    [Fact]
    public void Posting_opens_the_compose_page_with_the_share_text_escaped_in_the_text_parameter()
    {
        using var game = new HeadlessGame(start: false);
        using var urls = new UrlCapture();
        var text = string.Format(CultureInfo.InvariantCulture, Define.SNS_SHARE_MESSAGE, 3, "パンケーキ 12枚", "★&=?");

        PluginManager.PostToTwitter(text, "unused.png");

        var url = urls.SingleUrl();
        const string page = "https://twitter.com/intent/tweet?text=";
        Assert.StartsWith(page, url);
        // Cuts off the page, whose own "?" and "=" would otherwise match the pattern below.
        var query = url[page.Length..];
        Assert.Equal(text, Decode(query));
        // Nothing of the text can end the parameter or start another: spaces, "#", "&", "=" and "?" are all escaped.
        Assert.DoesNotMatch("[ #&=?]", query);
        // Decode takes both "+" and "%20" for a space, so this check is what pins the plus form.
        Assert.Contains("I+cleared+STAGE3+", query);
    }

    [Fact]
    public void The_messaging_share_page_takes_the_escaped_text_as_its_whole_query()
    {
        using var game = new HeadlessGame(start: false);
        using var urls = new UrlCapture();

        PluginManager.PostTextToLine("a b&c");

        // The text follows "?" with no parameter name; its space becomes "+" and its "&" becomes
        // "%26".
        Assert.Equal("https://line.me/R/msg/text/?a+b%26c", urls.SingleUrl());
    }

    [Fact]
    public void The_review_opens_the_store_details_page_with_the_package_id()
    {
        using var game = new HeadlessGame(start: false);
        using var urls = new UrlCapture();

        ReviewManager.Instance.ShowRequestReview();

        Assert.Equal("https://play.google.com/store/apps/details?id=jp.zq.kesto", urls.SingleUrl());
        Assert.Equal(urls.SingleUrl(), Define.ANDROID_STORE_URL);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData("javascript:x\nINFO forged line")]
    public void An_address_that_is_not_http_or_https_is_refused_and_logged(string url)
    {
        using var urls = new UrlCapture();
        using var log = Log.Capture();

        Assert.False(UrlBridge.OpenUrl(url));

        Assert.Empty(urls.Started);
        var line = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("Refused to open", line);
        // The last case carries a line break, which must not split the log entry in two.
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Scheme and host come out in lower case and a bare host gains a slash. Spaces become "%20"
    /// here, not "+", while ";" and "&amp;" stay, which works because SingleUrl also checks that no
    /// shell is used.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?q=1&r=2", "https://example.com/a%20b?q=1&r=2")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    [InlineData("https://example.com/x;rm -rf ~", "https://example.com/x;rm%20-rf%20~")]
    public void An_http_address_goes_to_the_opener_escaped_as_one_argument(string url, string passed)
    {
        using var urls = new UrlCapture();

        Assert.True(UrlBridge.OpenUrl(url));

        Assert.Equal(passed, urls.SingleUrl());
    }

    [Fact]
    public void The_clipboard_and_the_version_name_reach_the_desktop()
    {
        using var game = new HeadlessGame(start: false);

        PluginManager.SetClipBoard("コピー text");

        Assert.Equal("コピー text", game.Engine.Input.ClipboardText);
        // The project's version, without the source revision the build appends.
        Assert.Equal(BuildVersion.Value, PluginManager.GetBundleVersion());
    }
}
