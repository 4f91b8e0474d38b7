/*
 * Tests what an operator sees of the running server: a clean stop, the health and metrics pages,
 * the rate limit, the log, and the addresses its gate hands out. The stop test needs a real
 * process to signal; the others start the server in-process on a new SQLite file and talk to it
 * with WireClient and plain HTTP. Timing matters in two places: InFlight holds the stop signal
 * back until a command is under way, and the rate tests work out their upper bound from the time
 * the run took. Config is also used by the other test classes that start server processes.
 */
using TestServers;
using System.Net;
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;
using GameServer.Storage;
using Microsoft.Extensions.Logging;

namespace GameServer.Tests;

/// <summary>The server as a service: a stop drains the commands in flight, health and metrics, the rate limit, and what it logs.</summary>
public sealed class ServiceTests
{
    public static TheoryData<int, string> Signals => new() { { 15, "SIGTERM" }, { 2, "SIGINT" } };

    [Theory]
    [MemberData(nameof(Signals))]
    public async Task A_stop_signal_lets_the_command_in_flight_finish_then_exits_0(int signal, string name)
    {
        using var folder = Servers.Folder();
        var config = Config(folder.Path);
        // The Slow fault delays the answer, which leaves time to send the signal between the
        // command's arrival and its reply.
        var (server, port) = await ServerProcess.StartListening(config, "sqlite:" + Path.Combine(folder.Path, "s.db"), "--fault", "Slow=4000");
        using (server)
        {
            using var client = new WireClient($"http://127.0.0.1:{port}/", Servers.Key);
            // Not awaited yet: the signal has to be sent while this command is still open.
            var slow = client.Send("gate/open", client.Json());
            // The gate stores its session before the answer's delay: once the server counts it, the command is in flight.
            await InFlight(port, slow);
            server.Signal(signal);
            // The reply must come back whole, with its session id, although the stop was asked for
            // before it was sent.
            var reply = await slow;
            Assert.Equal(0, reply.Code);
            Assert.NotNull(reply.Answer!["data"]!["sessionid"]);
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(20)) == 0, $"exit code after {name}");
            Assert.Contains("Game server stopped.", server.Output);
            Assert.Empty(server.Errors);
        }
    }

    [Fact]
    public async Task Health_readiness_and_metrics_answer_in_their_formats()
    {
        using var folder = Servers.Folder();
        await using var server = await GameServerHost.StartAsync(Servers.Settings(DatabaseSpec.InDataFolder(folder.Path)));
        using var player = await new WireClient(server.BaseUrl, Servers.Key).Enter();
        // An unknown command is counted under the label "unknown" and not under the name the
        // client sent, so clients cannot add new label values to the metrics.
        await player.Send("no/such", player.Json());
        using var http = new HttpClient();
        Assert.Equal("ok\n", await http.GetStringAsync(server.BaseUrl + "healthz"));
        Assert.Equal("ready\n", await http.GetStringAsync(server.BaseUrl + "readyz"));
        var metrics = await http.GetStringAsync(server.BaseUrl + "metrics");
        Assert.Contains("gameserver_commands_total{api=\"gate/open\",result=\"0\"} 1", metrics);
        Assert.Contains("gameserver_commands_total{api=\"user/entry\",result=\"0\"} 1", metrics);
        Assert.Contains("gameserver_commands_total{api=\"unknown\",result=\"20003\"} 1", metrics);
        // The +Inf bucket of a histogram counts every observation, so it must equal the number of
        // gate/open commands, here 1.
        Assert.Contains("gameserver_command_duration_seconds_bucket{api=\"gate/open\",le=\"+Inf\"} 1", metrics);
        // The word boundary keeps 10 or 12 open sessions from passing as 1.
        Assert.Matches(@"gameserver_open_sessions 1\b", metrics);
    }

    [Fact]
    public async Task Commands_past_an_addresss_rate_are_refused_as_a_transport_failure_to_retry()
    {
        using var folder = Servers.Folder();
        // Settings turns the limit off with 0, so the test has to set its own.
        await using var server = await GameServerHost.StartAsync(Servers.Settings(DatabaseSpec.InDataFolder(folder.Path)) with { RateLimit = 5 });
        using var client = new WireClient(server.BaseUrl, Servers.Key);
        var replies = new List<Reply>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 30; i++)
            replies.Add(await client.Send("gate/open", client.Json()));
        // A burst of twice the rate, then five more at each refill, which comes once a second on its own clock.
        var allowed = 10 + 5 * ((int)Math.Floor(clock.Elapsed.TotalSeconds) + 1);
        var ok = replies.Count(r => r.Status == HttpStatusCode.OK);
        // At least 10 must pass, since the burst allowance is full when the server starts.
        Assert.InRange(ok, 10, allowed);
        // From three seconds on the bound reaches 30, and a run that slow may rightly see every
        // command pass.
        Assert.True(ok < 30 || allowed >= 30, "thirty commands all went through");
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r =>
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, r.Status);
            // The refusal shows in the HTTP status alone; the result code stays 0.
            Assert.Equal(0, r.Code);
        });
        using var http = new HttpClient();
        Assert.Equal("ok\n", await http.GetStringAsync(server.BaseUrl + "healthz"));
    }

    [Fact]
    public async Task Each_command_logs_one_line_of_api_result_and_time_and_never_a_secret()
    {
        using var folder = Servers.Folder();
        var lines = new List<string>();
        await using (var server = await GameServerHost.StartAsync(Servers.Settings(DatabaseSpec.InDataFolder(folder.Path)) with
        {
            Logging = l => l.AddProvider(new ListLogger(lines)),
        }))
        {
            using var player = await new WireClient(server.BaseUrl, Servers.Key).Enter();
            await player.Login();
            await player.Ok("score/submit", new JsonObject { ["best_score"] = 4, ["level"] = 1 });
            var commands = lines.Where(l => l.StartsWith("api=", StringComparison.Ordinal)).ToList();
            // Enter, Login and the score submission together send five commands, so a change in
            // what those helpers send changes this number.
            Assert.Equal(5, commands.Count);
            Assert.All(commands, l => Assert.Matches(@"^api=[a-z/]+ result=0 ms=\d+\.\d$", l));
            var all = string.Join("\n", lines);
            // The search covers every captured line, not just the command lines, so a secret in a
            // framework message or an exception text fails the test too.
            foreach (var secret in new[] { Servers.Key, player.Key, player.SessionId!, player.Pwd! })
                Assert.DoesNotContain(secret, all);
        }
    }

    /// <summary>Waits until the server on <paramref name="port"/> counts an open session, while <paramref name="command"/> has no answer yet.</summary>
    private static async Task InFlight(int port, Task<Reply> command)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Multiline lets ^ match at the start of the metric's own line within the page. The count
        // must be exactly 1, so the caller needs a server with no other session.
        while (!Regex.IsMatch(await http.GetStringAsync($"http://127.0.0.1:{port}/metrics"), @"^gameserver_open_sessions 1\b", RegexOptions.Multiline))
        {
            // An answer that came first would mean that nothing is in flight any more, and the
            // stop test would pass without testing the drain.
            Assert.False(command.IsCompleted, "the command was answered before the server counted its session");
            Assert.True(DateTime.UtcNow < deadline, "the command did not reach the server");
            await Task.Delay(20);
        }
    }

    /// <summary>A network configuration file with the tests' key, as a studio gives the server.</summary>
    public static string Config(string folder)
    {
        // The name is fixed, so a second call for the same folder overwrites the file with the
        // same content and returns the same path. The key must be the one the tests give
        // WireClient, or client and server could not understand each other.
        var path = Path.Combine(folder, "net.json");
        File.WriteAllText(path, new JsonObject
        {
            ["networkType"] = 0,
            ["settingList"] = new JsonArray(new JsonObject { ["networkType"] = 0, ["initialSharedKey"] = Servers.Key }),
        }.ToJsonString());
        return path;
    }

    /// <summary>
    /// One object serves as provider and as logger for every category, so all messages land in the
    /// caller's list in one order. It filters nothing by level itself.
    /// </summary>
    private sealed class ListLogger(List<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Server threads may log at the same time and List is not thread-safe, hence the lock.
            // The exception text is added so that the search for secrets sees it as well.
            lock (lines)
                lines.Add(formatter(state, exception) + (exception == null ? "" : " " + exception));
        }

        public void Dispose()
        {
        }
    }

    public static TheoryData<string[], string, string, string> GateAddresses => new()
    {
        { ["--content-url", "https://cdn.example/kesto", "--content-version", "42", "--webview-url", "https://www.example/news/"], "https://cdn.example/kesto/", "42", "https://www.example/news/" },
        // Nothing configured: no address of its own (it serves no content), so the title keeps its shipped packages.
        { [], "", "1", "" },
    };

    [Theory]
    [MemberData(nameof(GateAddresses))]
    public async Task The_gate_names_only_the_content_and_page_servers_it_was_given(string[] options, string content, string version, string pages)
    {
        using var folder = Servers.Folder();
        // The options go through the same parser as a real command line. The second argument
        // answers null to whatever it is asked, so the result rests on the options listed here.
        // Port 0 lets the system choose the port.
        var settings = ServerOptions.Parse(
            ["--config", Config(folder.Path), "--db", "sqlite:" + Path.Combine(folder.Path, "s.db"), "--urls", "http://127.0.0.1:0", .. options],
            _ => null) with { Logging = null };
        await using var server = await GameServerHost.StartAsync(settings);
        using var player = new WireClient(server.BaseUrl, Servers.Key);
        var gate = await player.Ok("gate/open");
        // The version is expected twice, because the gate gives the one configured value as both
        // res_ver and manifest_ver. The API address must carry the port really bound, not the 0
        // that was asked for.
        Assert.Equal((content, version, version, pages, server.BaseUrl),
            ((string)gate["ep_res"]!, (string)gate["res_ver"]!, (string)gate["manifest_ver"]!, (string)gate["ep_webview"]!, (string)gate["ep_api"]!));
    }

    public static TheoryData<bool> Trusted => [true, false];

    [Theory]
    [MemberData(nameof(Trusted))]
    public async Task Behind_a_trusted_balancer_the_limit_counts_each_forwarded_client_and_an_untrusted_header_counts_nothing(bool trusted)
    {
        using var folder = Servers.Folder();
        await using var server = await GameServerHost.StartAsync(Servers.Settings(DatabaseSpec.InDataFolder(folder.Path)) with
        {
            RateLimit = 5,
            TrustedProxies = [trusted ? IPAddress.Loopback : IPAddress.Parse("192.0.2.7")],
        });
        var ok = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 30; i++)
        {
            using var client = new WireClient(server.BaseUrl, Servers.Key);
            client.Headers["X-Forwarded-For"] = $"198.51.100.{i + 1}";
            if ((await client.Send("gate/open", client.Json())).Status == HttpStatusCode.OK)
                ok++;
        }
        if (trusted)
            Assert.Equal(30, ok);
        else
            Assert.InRange(ok, 10, Math.Min(30, 10 + 5 * ((int)Math.Floor(clock.Elapsed.TotalSeconds) + 1)));
    }
}
