/*
 * Plays API commands against a game server started in the test process and reads the tool's output
 * as one JSON object per line. InitializeAsync starts the server and writes a configuration that
 * points to its port and shares its key; Play then runs the tool with that file and a data folder.
 * Because the folder outlives a single Play call, a test can run the tool twice and check what the
 * second run remembers. The tests also check that secrets stay out of the output.
 */
using System.Text.Json.Nodes;
using GameServer;

namespace ZQ.Tool.Tests;

public sealed class NetPlayCommandTests : IAsyncLifetime
{
    /// <summary>
    /// Given to both the server and the configuration file, and later searched for in the output,
    /// so it must be a text that could not turn up by chance.
    /// </summary>
    const string Key = "tool-test-initial-shared-key-0123456789-xyz";
    readonly string root = Path.Combine(Path.GetTempPath(), "zq-net-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    GameServerHost server = null!;

    string ConfigPath => Path.Combine(root, "net.json");

    /// <summary>
    /// Not created here; the tool makes it on its first run and keeps the account in it.
    /// </summary>
    string DataDir => Path.Combine(root, "data");

    public async Task InitializeAsync()
    {
        // Must come first, because the configuration needs the port the server was given.
        server = await GameServerHost.StartAsync(Key);
        Directory.CreateDirectory(root);
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        File.WriteAllText(ConfigPath, $$"""
            {"isConnectServer":true,"networkType":0,"settingList":[{"networkType":0,"protocolType":0,"hostName":"127.0.0.1:{{server.Port}}","initialSharedKey":"{{Key}}"}],"timeoutSeconds":5,"retryCount":1}
            """);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(root, true);
    }

    (int Code, JsonObject[] Lines, string Err) Play(params string[] commands)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(["net", "play", "--config", ConfigPath, "--data-dir", DataDir, .. commands], new ToolConsole(output, error, errorIsTerminal: false));
        // Also a check: a line that is not a JSON object makes the parse or the cast throw.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();
        return (code, lines, error.ToString());
    }

    [Fact]
    public void Plays_all_three_and_a_second_run_logs_in_with_the_stored_account_printing_no_secret()
    {
        var first = Play("gate/open", "user/entry", "user/login");
        Assert.Equal(0, first.Code);
        Assert.Equal(["gate/open", "user/entry", "user/login"], first.Lines.Select(l => (string)l["api"]!));
        Assert.All(first.Lines, l => Assert.True((bool)l["ok"]!));
        var uid = (string)first.Lines[1]["response"]!["data"]!["uid"]!;
        // The uid stays readable while the password, shared key and session id are masked.
        Assert.Equal("********", (string)first.Lines[1]["response"]!["data"]!["pwd"]!);
        Assert.Equal("********", (string)first.Lines[0]["response"]!["data"]!["shared_key"]!);
        Assert.Equal("********", (string)first.Lines[0]["response"]!["data"]!["sessionid"]!);

        var second = Play("gate/open", "user/login");
        Assert.Equal(0, second.Code);
        // The last request the server received, which is the second run's login.
        var login = server.Requests[^1];
        Assert.Equal("user/login", login.Api);
        // The second run has no user/entry, so a matching uid can only have come from the data
        // folder. The account count of 1 below confirms that no new account was made.
        Assert.Equal(uid, (string)JsonNode.Parse(login.Json!)!["user"]!["uid"]!);
        Assert.Equal(1, server.AccountCount);
        Assert.DoesNotContain(Key, string.Join("\n", first.Lines.Concat(second.Lines).Select(l => l.ToJsonString())) + first.Err + second.Err);
    }

    [Fact]
    public void A_failure_prints_its_kinds_by_name_and_exits_1()
    {
        // The fault has to be set before the run, since it changes how the server answers.
        server.SetFault(new ServerFault(FaultKind.WrongHash));

        var run = Play("gate/open");

        Assert.Equal(1, run.Code);
        var line = Assert.Single(run.Lines);
        Assert.False((bool)line["ok"]!);
        Assert.Equal("InvalidResponseHash", (string)line["clientErrorType"]!);
        Assert.Equal("Critical", (string)line["errorLevel"]!);
        Assert.Equal(8, (int)line["errorId"]!);
    }

    [Theory]
    [InlineData("user/delete")]
    [InlineData("")]
    public void An_unknown_or_missing_command_is_a_usage_error(string command)
    {
        // An empty row stands for giving no command at all; passing it on would test an empty
        // argument instead.
        var run = command.Length == 0 ? Play() : Play(command);
        Assert.Equal(2, run.Code);
        Assert.Empty(run.Lines);
    }

    [Fact]
    public void A_server_that_is_down_is_said_to_refuse_on_standard_error_and_in_the_message()
    {
        // The configuration still holds the old port, so the connection is refused. DisposeAsync
        // disposes the same host again after the test, so the host has to accept a second call.
        StopServer();
        var run = Play("gate/open");

        Assert.Equal(1, run.Code);
        var line = Assert.Single(run.Lines);
        Assert.Equal("WWW", (string)line["clientErrorType"]!);
        Assert.Contains("refused", (string)line["message"]!, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("gate/open", run.Err);
        Assert.Contains("refused", run.Err, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Key, run.Err);
    }

    [Fact]
    public void The_basic_configuration_made_for_the_data_folder_has_no_byte_order_mark()
    {
        Assert.Equal(0, Play("gate/open").Code);

        var bytes = File.ReadAllBytes(Path.Combine(DataDir, NetPlayCommand.KeptBasicConfig));
        // A UTF-8 byte order mark would make the first byte 0xEF instead of the brace.
        Assert.Equal((byte)'{', bytes[0]);
    }

    private void StopServer() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
