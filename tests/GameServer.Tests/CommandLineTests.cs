using System.Net;
using System.Net.Sockets;
using TestServers;

namespace GameServer.Tests;

/// <summary>The server program's own command lines: bad ones fail with one line and no stack trace, addresses bind exactly as asked.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder folder = Servers.Folder();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Exit 2 stands for a line refused for what it says, such as an unknown option, a value out of
    /// range or an address the server won't take. Exit 1 stands for a line that reads well but
    /// names a file, port or database that fails when used. The words in capitals are placeholders
    /// that the theory replaces.
    /// </summary>
    public static TheoryData<string, int> BadLines => new()
    {
        { "--config", 2 },
        { "", 2 },
        { "--config CONFIG --frobnicate", 2 },
        { "--config CONFIG --urls https://127.0.0.1:1", 2 },
        { "--config CONFIG --urls http://gameserver.invalid:1", 2 },
        { "--config CONFIG --urls http://192.0.2.1:1", 2 },
        { "--config CONFIG --urls http://0.0.0.0:1 --allow-remote --fault WrongHash", 2 },
        { "--config CONFIG --fault Slow=-1", 2 },
        { "--config CONFIG --fault Slow=1e9", 2 },
        { "--config CONFIG --fault Slow", 2 },
        { "--config CONFIG --fault WrongHash=3", 2 },
        { "--config CONFIG --fault Nothing", 2 },
        { "--config CONFIG --fault 7", 2 },
        { "--config CONFIG --rate-limit -1", 2 },
        { "--config CONFIG --max-body 10", 2 },
        { "--config CONFIG --db mysql:x", 2 },
        { "--config CONFIG --content-url ftp://files.example/", 2 },
        { "--config CONFIG --content-version ../x", 2 },
        { "--config CONFIG --db postgres:Host=127.0.0.1;Nonsense=1", 2 },
        { "--config /dev/zero", 1 },
        { "--config /proc", 1 },
        { "--config MISSING", 1 },
        { "--config NOTJSON", 1 },
        { "--config CONFIG --stage-table /dev/zero", 1 },
        { "--config CONFIG --urls http://127.0.0.1:BUSY", 1 },
        { "--config CONFIG --db sqlite:/proc/gameserver.db", 1 },
        { "--config CONFIG --db postgres:Host=127.0.0.1;Port=DEAD;Username=x;Database=x;Timeout=2", 1 },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_fails_with_one_line_and_no_stack_trace(string line, int exit)
    {
        // This listener holds its port until the test ends, so the BUSY row asks the server for an
        // address already in use.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var dead = LocalMachine.FreePort();
        File.WriteAllText(Path.Combine(folder.Path, "notjson"), "{\"networkType\":");
        // The match is case-sensitive, so CONFIG is replaced and the option --config is left
        // alone.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a
            .Replace("CONFIG", ServiceTests.Config(folder.Path), StringComparison.Ordinal)
            .Replace("MISSING", Path.Combine(folder.Path, "missing.json"), StringComparison.Ordinal)
            .Replace("NOTJSON", Path.Combine(folder.Path, "notjson"), StringComparison.Ordinal)
            .Replace("BUSY", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("DEAD", dead.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToList();
        // A default database and address keep a row from failing for a reason other than its own.
        // The empty line and the bare --config stay as they are: words added after --config would
        // follow an option that is meant to end the line without a value.
        if (!line.Contains("--db", StringComparison.Ordinal) && line.Length > 0 && line != "--config")
            args.AddRange(["--db", "sqlite:" + Path.Combine(folder.Path, "s.db")]);
        if (!line.Contains("--urls", StringComparison.Ordinal) && line.Length > 0 && line != "--config")
            args.AddRange(["--urls", $"http://127.0.0.1:{LocalMachine.FreePort()}"]);

        using var server = ServerProcess.Start(args);
        Assert.Equal(exit, server.WaitForExit(TimeSpan.FromSeconds(30)));
        var errors = server.Errors;
        Assert.True(errors.Count == 1, "stderr: " + string.Join("\n", errors));
        Assert.StartsWith("GameServer: ", errors[0]);
        Assert.DoesNotContain("Exception", errors[0]);
        // Matches a stack frame such as "at Some.Type.Method(", while an ordinary "at" in the
        // message passes.
        Assert.DoesNotMatch(@"\bat [\w.`]+\(", errors[0]);
        Assert.DoesNotContain(Servers.Key, errors[0]);
    }

    public static TheoryData<string> Addresses => ["127.0.0.2", "[::1]"];

    [SkippableTheory]
    [MemberData(nameof(Addresses))]
    public async Task An_address_is_bound_as_given_and_no_other(string host)
    {
        var address = IPAddress.Parse(host.Trim('[', ']'));
        // A machine may lack IPv6 or the second loopback address; the case is then skipped, not
        // failed.
        Skip.IfNot(CanBind(address), $"{address} cannot be bound on this machine");
        var port = FreePortOn(address);
        using var server = ServerProcess.Start(["--config", ServiceTests.Config(folder.Path), "--db", "sqlite:" + Path.Combine(folder.Path, "s.db"), "--urls", $"http://{host}:{port}"]);
        Assert.True(await server.WaitListening(TimeSpan.FromSeconds(30)), string.Join("\n", server.Errors));
        Assert.Contains($"http://{host}:{port}/", server.Output[0]);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        Assert.Equal("ok\n", await http.GetStringAsync($"http://{host}:{port}/healthz"));
        // A refused connection raises HttpRequestException, which shows that the server did not
        // widen the binding to 127.0.0.1. A timeout would raise TaskCanceledException instead and
        // fail the assertion.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync($"http://127.0.0.1:{port}/healthz"));
    }

    /// <summary>
    /// Port 0 lets the system choose, so a failed bind points to the address and not to a port in
    /// use.
    /// </summary>
    private static bool CanBind(IPAddress address)
    {
        try
        {
            using var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(address, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The port is released on return, so the caller should use it at once, before another program
    /// takes it.
    /// </summary>
    private static int FreePortOn(IPAddress address)
    {
        using var listener = new TcpListener(address, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
