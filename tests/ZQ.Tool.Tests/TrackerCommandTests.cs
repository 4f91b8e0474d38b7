using System.Text.Json.Nodes;
using TestServers;

namespace ZQ.Tool.Tests;

public sealed class TrackerCommandTests : IDisposable
{
    private const string Key = "tester-key-1";
    private readonly TrackerServer server = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zq-tracker-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the value from before
    /// the test key is set.
    /// </summary>
    private readonly string? keptKey = Environment.GetEnvironmentVariable("ZQ_TRACKER_KEY");

    public TrackerCommandTests()
    {
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("ZQ_TRACKER_KEY", Key);
    }

    public void Dispose()
    {
        // A null here removes the variable, which restores the state of a machine where it was not
        // set.
        Environment.SetEnvironmentVariable("ZQ_TRACKER_KEY", keptKey);
        server.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The project id selects the server's behaviour in these tests: 1 answers normally, 404 is
    /// refused and 999 runs into the two-second timeout written below.
    /// </summary>
    private string Config(int projectId = 1, string protocol = "http")
    {
        var path = Path.Combine(dir, $"tracker-{protocol}-{projectId}.json");
        var port = protocol == "http" ? server.HttpPort : server.HttpsPort;
        File.WriteAllText(path, $$"""{"protocol":"{{protocol}}","hostName":"127.0.0.1:{{port}}","projectId":{{projectId}},"timeoutSeconds":2}""");
        return path;
    }

    private static (int Code, string[] Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(args, new ToolConsole(output, error, errorIsTerminal: false));
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void Tickets_prints_one_json_line_per_ticket_of_the_first_page()
    {
        var (code, lines, error) = Run("tracker", "tickets", "--config", Config());
        Assert.Equal((0, ""), (code, error));
        Assert.Equal(100, lines.Length);
        Assert.Equal("""{"id":1,"subject":"Pancake 1 slides off","status":"In Progress","assignee":"Hanako","estimate":1.5}""", lines[0]);
        Assert.Equal("""{"id":2,"subject":"Pancake 2 slides off","status":"Resolved","assignee":null,"estimate":null}""", lines[1]);
        // Single also proves that only one request was made, so the 100 lines come from one page
        // and no further page was fetched.
        Assert.Equal(Key, server.Requests.Single().Key);
    }

    [Fact]
    public void Members_prints_users_and_roles()
    {
        var (code, lines, _) = Run("tracker", "members", "--config", Config());
        Assert.Equal(0, code);
        Assert.Equal(
            ["""{"id":11,"user_id":7,"user":"Hanako","roles":["Developer","Reporter"]}""", """{"id":12,"user_id":null,"user":null,"roles":["Reporter"]}"""],
            lines);
    }

    [Fact]
    public void Update_reads_the_ticket_and_sends_it_back_with_only_the_given_fields_changed()
    {
        var (code, lines, error) = Run("tracker", "update", "--config", Config(), "3", "--status-id", "2", "--done-ratio", "50");
        Assert.Equal((0, ""), (code, error));
        Assert.Equal(["updated ticket 3"], lines);
        var requests = server.Requests;
        Assert.Equal(["GET /issues/3.json", "PUT /issues/3.json"], requests.Select(r => $"{r.Method} {r.Path}"));
        // The status 2 and ratio 50 come from the arguments; the subject, assignee 7 and 1.5 hours
        // can only come from the GET, so their presence in the PUT shows that untouched fields are
        // sent back.
        var issue = JsonNode.Parse(requests[1].Body)!["issue"]!;
        Assert.Equal((2, 50, "Pancake 3 slides off", 7, 1.5), (issue["status_id"]!.GetValue<int>(), issue["done_ratio"]!.GetValue<int>(),
            issue["subject"]!.GetValue<string>(), issue["assigned_to_id"]!.GetValue<int>(), issue["estimated_hours"]!.GetValue<double>()));
    }

    [Theory]
    [InlineData(new[] { "tickets" }, 404, "404")]
    [InlineData(new[] { "update", "200", "--subject", "x" }, 1, "404")]
    [InlineData(new[] { "tickets" }, 999, "timed out")]
    public void Tracker_failures_exit_1_with_the_message_and_never_the_key(string[] command, int projectId, string expected)
    {
        var (code, lines, error) = Run(["tracker", .. command, "--config", Config(projectId)]);
        Assert.Equal(1, code);
        // Nothing may reach standard output on failure, so a script reading the JSON lines never
        // takes an error for data.
        Assert.Empty(lines);
        Assert.StartsWith("zq tracker: ", error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain(Key, error);
    }

    [Fact]
    public void An_untrusted_certificate_fails_the_command()
    {
        var (code, _, error) = Run("tracker", "tickets", "--config", Config(protocol: "https"));
        Assert.Equal(1, code);
        Assert.Contains("SSL", error, StringComparison.OrdinalIgnoreCase);
        // The TLS handshake fails before any HTTP is sent, so the server must have recorded no
        // request and the key has not left the client.
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("tickets")]
    [InlineData("update", "--config", "x.json", "3")]
    [InlineData("update", "--config", "x.json", "0", "--subject", "s")]
    [InlineData("update", "--config", "x.json", "3", "--done-ratio", "101")]
    [InlineData("update", "--config", "x.json", "3", "--status-id", "-1")]
    [InlineData("members", "--config", "x.json", "extra")]
    [InlineData("nope")]
    public void Bad_usage_exits_2(params string[] args)
    {
        // No test creates x.json, yet the expected code is 2 and not the 1 of a missing settings
        // file, so arguments must be checked before the file is read. The cases cover a missing
        // --config, an update with no field, id 0, ratio 101, a negative status, an extra word and
        // an unknown subcommand.
        Assert.Equal(ExitCode.Usage, Run(["tracker", .. args]).Code);
    }

    [Fact]
    public void A_missing_settings_file_exits_1()
    {
        var (code, _, error) = Run("tracker", "tickets", "--config", Path.Combine(dir, "none.json"));
        Assert.Equal(1, code);
        Assert.Contains("none.json", error);
    }

    [Fact]
    public void Without_the_key_nothing_is_sent_and_the_missing_key_is_named()
    {
        Environment.SetEnvironmentVariable("ZQ_TRACKER_KEY", null);
        try
        {
            var (code, output, error) = Run("tracker", "members", "--config", Config());

            Assert.Equal(ExitCode.Failed, code);
            Assert.Empty(output);
            Assert.Contains("ZQ_TRACKER_KEY", error);
            Assert.Empty(server.Requests);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZQ_TRACKER_KEY", Key);
        }
    }
}
