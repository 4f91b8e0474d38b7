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
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--headless", "--window", "800x600"]));
        Assert.Null(LaunchOptions.Parse([]).WindowSize);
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
