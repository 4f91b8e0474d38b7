/*
 * Starts the reference server from the command line and keeps it running until Ctrl+C. Main parses
 * the options, checks the listening address, reads the key with InitialKey, starts GameServerHost
 * and then applies the fault. Rejected arguments or an unreadable settings file go through Fail,
 * which prints the reason and the usage and gives exit code 2; help and a normal stop give 0.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace GameServer;

/// <summary>Runs the reference game server alone: <c>--urls http://127.0.0.1:PORT --config FILE [--fault KIND[=VALUE]] [--allow-remote]</c>.</summary>
/// <remarks>
/// The initial shared key is read from the <c>ZQ.Network.Config</c>-shaped file (the entry of its selected environment),
/// never from the command line. The server listens on loopback only unless <c>--allow-remote</c> is given.
/// </remarks>
public static class Program
{
    private const string Usage =
        "usage: GameServer --config FILE [--urls http://127.0.0.1:5080] [--fault KIND[=VALUE]] [--allow-remote]\n" +
        "  --config FILE   a ZQ.Network.Config-shaped JSON file; its selected environment's initialSharedKey is the server's\n" +
        "  --urls URL      the http address to listen on (default http://127.0.0.1:5080); stop with Ctrl+C\n" +
        "  --allow-remote  listen on an address beyond this machine (loopback only without it)\n" +
        "  --fault KIND    answer every request with this fault: WrongHash, MissingHash, UpperCaseHash, CutGzip, CorruptGzip,\n" +
        "                  Bomb, Oversized, ResultCode=N, MissingResult, Slow=MS, NoAnswer, LowerCaseHeaders, ContentEncoding";

    public static async Task<int> Main(string[] args)
    {
        string urls = "http://127.0.0.1:5080", config = "";
        ServerFault? fault = null;
        var allowRemote = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a value after the option. A trailing "--urls" therefore falls
                // through to the default case and is reported as unexpected.
                case "--urls" when i + 1 < args.Length:
                    urls = args[++i];
                    break;
                case "--config" when i + 1 < args.Length:
                    config = args[++i];
                    break;
                case "--fault" when i + 1 < args.Length:
                    fault = ParseFault(args[++i]);
                    // The index has already moved to the value, so the message quotes the fault's
                    // name and not "--fault".
                    if (fault == null)
                        return Fail($"unknown fault \"{args[i]}\"");
                    break;
                case "--allow-remote":
                    allowRemote = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    return Fail($"unexpected \"{args[i]}\"");
            }
        }
        if (config.Length == 0)
            return Fail("--config is required");
        if (!Uri.TryCreate(urls, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            return Fail($"--urls must be an http URL, not \"{urls}\"");
        // Loopback names such as "localhost" all become the IPv4 loopback address. Other host
        // names are not looked up in DNS, so anything but a literal address or a wildcard gives
        // null and is refused below.
        var address = uri.IsLoopback ? IPAddress.Loopback
            : IPAddress.TryParse(uri.Host, out var ip) ? ip
            : uri.Host == "*" || uri.Host == "+" ? IPAddress.Any : null;
        if (address == null)
            return Fail($"cannot listen on \"{uri.Host}\"");
        // The wildcard address isn't loopback either, so it needs --allow-remote too.
        if (!IPAddress.IsLoopback(address) && !allowRemote)
            return Fail($"\"{uri.Host}\" is not a loopback address; pass --allow-remote to listen beyond this machine");

        string key;
        try
        {
            key = InitialKey(File.ReadAllText(config));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            return Fail($"cannot read {config}: {e.Message}");
        }
        // The await using stops and disposes the server when Main returns, which is why Ctrl+C has
        // to let Main finish.
        await using var server = await GameServerHost.StartAsync(key, new IPEndPoint(address, uri.Port));
        server.SetFault(fault);
        Console.WriteLine($"Game server listening on {server.BaseUrl}" + (fault == null ? "" : $" with the fault {fault.Kind}"));
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once and skip the server's
            // disposal. TrySetResult lets a repeated Ctrl+C pass without throwing.
            e.Cancel = true;
            stop.TrySetResult();
        };
        await stop.Task;
        return 0;
    }

    /// <summary>The selected environment's initial shared key of a <c>ZQ.Network.Config</c>-shaped text.</summary>
    public static string InitialKey(string configJson)
    {
        var root = JsonNode.Parse(configJson) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        // An absent networkType counts as 0 here and in each entry, so an entry without one
        // matches when type 0 is selected.
        var type = root["networkType"]?.GetValue<int>() ?? 0;
        foreach (var entry in root["settingList"] as JsonArray ?? [])
        {
            // The first entry with both the right type and a long enough key wins. With type 2
            // selected, an entry of type 0 and one of type 2 with a 10-character key are passed
            // over, and a later type 2 entry with 32 characters is used. The minimum is the one
            // StartAsync enforces.
            if ((entry?["networkType"]?.GetValue<int>() ?? 0) == type && entry?["initialSharedKey"]?.GetValue<string>() is { Length: >= 32 } key)
                return key;
        }
        throw new InvalidDataException($"no settings with an initialSharedKey of 32 or more characters for networkType {type}");
    }

    /// <summary>
    /// Splits at the first "=": "Slow=500" gives Slow with 500, and "bomb" gives Bomb with 0, as
    /// case is ignored. An unknown name, or an "=" not followed by an integer as in "Slow=", gives
    /// null, which Main reports.
    /// </summary>
    private static ServerFault? ParseFault(string text)
    {
        var eq = text.IndexOf('=');
        var name = eq < 0 ? text : text[..eq];
        var value = 0;
        if (!Enum.TryParse<FaultKind>(name, ignoreCase: true, out var kind)
            || (eq >= 0 && !int.TryParse(text[(eq + 1)..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value)))
            return null;
        return new ServerFault(kind, value);
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement. It writes to
    /// the error stream, which keeps standard output for the help text and the listening message.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine("GameServer: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
