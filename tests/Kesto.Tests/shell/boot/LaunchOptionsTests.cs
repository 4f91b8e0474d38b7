/*
 * Checks how LaunchOptions.Parse reads the --window value: two positive numbers joined by an x of
 * either case, a FormatException that quotes a malformed value, and null when the option is
 * absent.
 */
namespace Kesto.Tests;

public sealed class LaunchOptionsTests
{
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("450X1200", 450, 1200)]
    public void Window_size_reads_width_by_height(string value, int width, int height)
    {
        Assert.Equal((width, height), LaunchOptions.Parse(["--window", value]).WindowSize);
    }

    [Theory]
    [InlineData("0x720")]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("-5x10")]
    [InlineData("wide")]
    [InlineData("1280x720x3")]
    public void Window_size_refuses_what_is_not_a_size(string value)
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--window", value]));
        Assert.Contains(value, e.Message);
    }

    [Fact]
    public void Window_size_needs_the_window()
    {
        // The size itself is valid here; it is refused because it is combined with --headless.
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--headless", "--window", "800x600"]));
        Assert.Null(LaunchOptions.Parse([]).WindowSize);
    }
}
