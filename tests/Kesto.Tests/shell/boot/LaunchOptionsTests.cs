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

    [Theory]
    [InlineData("auto", Engine.Hosting.Multisampling.Auto)]
    [InlineData("on", Engine.Hosting.Multisampling.On)]
    [InlineData("OFF", Engine.Hosting.Multisampling.Off)]
    [InlineData(null, Engine.Hosting.Multisampling.Auto)]
    public void Multisampling_reads_auto_on_or_off_and_is_automatic_when_not_given(string? value, Engine.Hosting.Multisampling mode)
    {
        Assert.Equal(mode, LaunchOptions.Parse(value == null ? [] : ["--multisampling", value]).Multisampling);
    }

    [Theory]
    [InlineData("--multisampling", "maybe")]
    [InlineData("--multisampling", "1")]
    [InlineData("--headless", "--multisampling", "off")]
    public void Multisampling_refuses_other_words_and_the_headless_host(params string[] args)
    {
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(args));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/", "127.0.0.1:5080", ZQ.Network.ProtocolType.Http)]
    [InlineData("https://games.example.org", "games.example.org", ZQ.Network.ProtocolType.Https)]
    [InlineData("http://127.0.0.1:5080/kesto/", "127.0.0.1:5080/kesto", ZQ.Network.ProtocolType.Http)]
    public void Game_server_takes_an_http_url_whose_host_and_path_the_client_sends_to(string value, string host, ZQ.Network.ProtocolType protocol)
    {
        var server = LaunchOptions.Parse(["--game-server", value]).GameServer!;
        Assert.Equal((host, protocol), OnlineManager.HostOf(server));
    }

    [Theory]
    [InlineData("127.0.0.1:5080")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("http://user:secret@127.0.0.1/")]
    [InlineData("http://127.0.0.1/?key=1")]
    [InlineData("file:///tmp/server")]
    [InlineData("")]
    public void Game_server_refuses_what_is_not_an_http_url_without_secrets_or_a_query(string value)
    {
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--game-server", value]));
        Assert.Null(LaunchOptions.Parse([]).GameServer);
    }
}
