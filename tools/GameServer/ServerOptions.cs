/*
 * Turns a command line and an environment into one checked ServerSettings, or throws:
 * UsageException for a bad option or value, StartException for a file that cannot be read or
 * understood. The table All drives both the generated command line and the lookup of variables, so
 * a new option is declared there and then read by name in Parse. Parse takes each value from the
 * command line, then the variable, then a default, and hands the text to a helper that checks it.
 * Addresses are settled before the fault switch, which depends on them. Files are read through
 * ReadCapped, which bounds their size.
 */
using System.CommandLine;
using System.Globalization;
using Cli;
using System.Net;
using System.Text.Json.Nodes;
using GameServer.Storage;
using Microsoft.Extensions.Logging;

namespace GameServer;

/// <summary>The server's options, declared once: each with its command-line name, its environment variable and its help.</summary>
/// <remarks>The command line wins over the environment. The initial key is read from the <c>--config</c> file only.</remarks>
public static class ServerOptions
{
    /// <summary>The most a configuration or stage file may hold; a larger one (or a device that never ends) is refused.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>One option: its name, the variable that may set it, whether it takes a value, and its help line.</summary>
    public sealed record Declared(string Name, string? Variable, string? ValueName, string Help);

    /// <summary>Every option, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<Declared> All =
    [
        new("--config", "GAMESERVER_CONFIG", "FILE", "a ZQ.Network.Config-shaped JSON file; its selected environment's initialSharedKey is the server's (required)"),
        new("--urls", "GAMESERVER_URLS", "URL[;URL]", "http addresses to listen on, IP literals or localhost (default http://127.0.0.1:5080)"),
        new("--db", "GAMESERVER_DB", "SPEC", "sqlite:PATH or \"postgres:Host=…;Port=…;Username=…;Database=…\" (default: gameserver.db in the data folder)"),
        new("--data-dir", "GAMESERVER_DATA_DIR", "DIR", "the server's data folder (default $XDG_DATA_HOME/kesto-gameserver or ~/.local/share/kesto-gameserver)"),
        new("--allow-remote", "GAMESERVER_ALLOW_REMOTE", null, "listen on an address beyond this machine (loopback only without it)"),
        new("--rate-limit", "GAMESERVER_RATE_LIMIT", "N", "commands per second from one address, bursts of 2N (default 50; 0 for none)"),
        new("--max-body", "GAMESERVER_MAX_BODY", "BYTES", "the largest request body, as sent (default 65536)"),
        new("--max-inflated", "GAMESERVER_MAX_INFLATED", "BYTES", "the most a request body may inflate to (default 1048576)"),
        new("--session-idle", "GAMESERVER_SESSION_IDLE", "SECONDS", "how long an unused session stays open (default 3600)"),
        new("--stage-table", "GAMESERVER_STAGE_TABLE", "FILE", "the game's stage table for the score check (default StageMaster.json beside the server; \"none\" turns the check off)"),
        new("--drain", "GAMESERVER_DRAIN", "SECONDS", "how long a stop waits for commands in flight (default 10)"),
        new("--trust-proxy", "GAMESERVER_TRUST_PROXY", "IP[;IP]", "load balancers whose X-Forwarded-For names the client, so the rate limit counts clients, not the balancer"),
        new("--content-url", "GAMESERVER_CONTENT_URL", "URL", "the content server the gate names for the title's packages (ep_res; default none: the title keeps its shipped packages)"),
        new("--content-version", "GAMESERVER_CONTENT_VERSION", "V", "the content version the gate names (res_ver and manifest_ver; default 1)"),
        new("--webview-url", "GAMESERVER_WEBVIEW_URL", "URL", "the web-page server the gate names (ep_webview; default none)"),
        new("--fault", null, "KIND[=VALUE]", "a test option, loopback only: answer every request with this fault: " + string.Join(", ", FaultNames())),
    ];

    /// <summary>The server's command line, made from <see cref="All"/>: each option once, the help generated from it.</summary>
    public static System.CommandLine.Command Command()
    {
        // Built anew on each call, for Usage and for Parse alike, so the help and the parser
        // cannot drift apart.
        var root = CommandLineRunner.Root("GameServer",
            "The reference game server. Stops on SIGTERM or SIGINT after the commands in flight; exit 0 then, 1 when it " +
            "cannot start, 2 for bad usage. An option's variable (in brackets) sets it when the command line does not.");
        foreach (var o in All)
        {
            var help = o.Help + (o.Variable == null ? "" : $" [{o.Variable}]");
            // A null ValueName makes a switch, an Option<bool>; Parse later tells the two sorts
            // apart by that value type.
            root.Options.Add(o.ValueName == null
                ? new Option<bool>(o.Name) { Description = help }
                : new Option<string>(o.Name) { Description = help, HelpName = o.ValueName });
        }
        return root;
    }

    /// <summary>The usage text, as <c>--help</c> prints it.</summary>
    public static string Usage => CommandLineRunner.HelpText(Command());

    /// <summary>The settings a command line and an environment ask for.</summary>
    /// <exception cref="UsageException">Bad usage: an unknown option, a missing or out-of-range value.</exception>
    /// <exception cref="StartException">A file that cannot be read or is not what it should be.</exception>
    public static ServerSettings Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var parsed = CommandLineRunner.Parse(Command(), args);
        if (CommandLineRunner.UsageError(parsed) is { } why)
            throw new UsageException(why);
        // Holds only what was typed on the command line, keyed by the full option name, so that a
        // missing key means "look at the environment".
        var given = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var option in parsed.CommandResult.Children.OfType<System.CommandLine.Parsing.OptionResult>())
        {
            // An implicit result comes from a default, not from the typed line; storing it would
            // hide the option's variable.
            if (option.Implicit)
                continue;
            // Switches become "true" or "false" so that they read like a variable's text; a typed
            // "--allow-remote false" therefore overrides a variable that turns it on.
            given[option.Option.Name] = option.Option.ValueType == typeof(bool)
                ? (option.GetValueOrDefault<bool>() ? "true" : "false")
                : option.GetValueOrDefault<string>();
        }
        // Null means that neither source gave the option, and the caller then applies its default.
        // A typed value is returned even when empty, while an empty variable counts as unset.
        string? Value(string name)
        {
            if (given.TryGetValue(name, out var v))
                return v;
            // First throws for a name not in the table, so names passed here must match their
            // entry in All exactly. An entry without a variable, such as --fault, can only be
            // typed.
            var variable = All.First(o => o.Name == name).Variable;
            return variable == null ? null : environment(variable) is { Length: > 0 } e ? e : null;
        }

        var configPath = Value("--config") ?? throw new UsageException("--config is required");
        // Off when not given, "0" or "false"; other text, such as "1", turns it on.
        var allowRemote = Value("--allow-remote") is { } remote && remote is not ("0" or "false");
        var endPoints = EndPoints(Value("--urls") ?? "http://127.0.0.1:5080");
        if (!allowRemote && endPoints.FirstOrDefault(e => !IPAddress.IsLoopback(e.Address)) is { } outside)
            throw new UsageException($"{outside.Address} is not a loopback address; pass --allow-remote to listen beyond this machine");
        ServerFault? fault = null;
        if (Value("--fault") is { } faultText)
        {
            fault = ParseFault(faultText);
            // Tested apart from allowRemote, so --allow-remote does not lift this rule.
            if (endPoints.Any(e => !IPAddress.IsLoopback(e.Address)))
                throw new UsageException("--fault is a test option and is refused with an address beyond this machine");
        }
        // Used only when --db is absent; a database given there ignores the data folder.
        var dataDir = Value("--data-dir") ?? DefaultDataDir(environment);
        DatabaseSpec database;
        try
        {
            database = Value("--db") is { } db ? DatabaseSpec.Parse(db) : DatabaseSpec.InDataFolder(dataDir);
        }
        catch (FormatException e)
        {
            // A malformed --db value is the caller's mistake, so it becomes bad usage (exit 2) and
            // not a failed start.
            throw new UsageException(e.Message);
        }
        // Only the exact text "none" skips the check. Otherwise the file must exist, the default
        // one included: ReadCapped throws StartException and the server does not start.
        var stagePath = Value("--stage-table") ?? Path.Combine(AppContext.BaseDirectory, "StageMaster.json");
        ScorePlausibility? plausibility = null;
        if (stagePath != "none")
        {
            try
            {
                plausibility = ScorePlausibility.Read(ReadCapped(stagePath));
            }
            catch (InvalidDataException e)
            {
                throw new StartException($"{stagePath}: {e.Message}");
            }
        }
        string key;
        try
        {
            // ReadCapped's own StartException is not in the filter below and passes through, as it
            // already names the path. The filter covers malformed JSON and values of the wrong
            // type.
            key = InitialKey(ReadCapped(configPath));
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            throw new StartException($"{configPath}: {e.Message}");
        }
        // The remaining values are checked while this is filled in, after the files were read, so
        // an unreadable configuration is reported before an out-of-range number.
        return new ServerSettings
        {
            InitialKey = key,
            EndPoints = endPoints,
            Database = database,
            RateLimit = Number("--rate-limit", Value("--rate-limit"), 50, 0, 1_000_000),
            MaxBodyBytes = Number("--max-body", Value("--max-body"), 64 * 1024, 1024, 64 * 1024 * 1024),
            MaxInflatedBytes = Number("--max-inflated", Value("--max-inflated"), 1024 * 1024, 1024, 256 * 1024 * 1024),
            SessionIdle = TimeSpan.FromSeconds(Number("--session-idle", Value("--session-idle"), 3600, 10, 30 * 24 * 3600)),
            DrainTimeout = TimeSpan.FromSeconds(Number("--drain", Value("--drain"), 10, 0, 3600)),
            ContentUrl = Url("--content-url", Value("--content-url")),
            TrustedProxies = Proxies(Value("--trust-proxy")),
            WebviewUrl = Url("--webview-url", Value("--webview-url")),
            ContentVersion = Value("--content-version") is { } version
                ? version.Length is > 0 and <= 64 && version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')
                    ? version : throw new UsageException($"--content-version takes letters, digits, '.', '-' and '_', not \"{version}\"")
                : "1",
            Plausibility = plausibility,
            AllowFaults = fault != null,
            Fault = fault,
            Logging = l => l.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                // The "Z" in the format below is plain text, true only while the timestamps are
                // UTC; change the two together.
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            }),
        };
    }

    /// <summary>The selected environment's initial shared key of a <c>ZQ.Network.Config</c>-shaped text.</summary>
    public static string InitialKey(string configJson)
    {
        // A JSON null parses to a null node and an array is no JsonObject, so both end in this
        // exception.
        var root = JsonNode.Parse(configJson) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        // A missing networkType counts as 0 here and in the entries, so a file that leaves it out
        // everywhere still matches.
        var type = root["networkType"]?.GetValue<int>() ?? 0;
        // A settingList that is missing or not an array is treated as empty and leads to the
        // exception at the end.
        foreach (var entry in root["settingList"] as JsonArray ?? [])
        {
            // The first entry with the right type and a long enough key wins. A matching entry
            // with a 16-character key is passed over and the search goes on.
            if ((entry?["networkType"]?.GetValue<int>() ?? 0) == type && entry?["initialSharedKey"]?.GetValue<string>() is { Length: >= 32 } key)
                return key;
        }
        throw new InvalidDataException($"no settings with an initialSharedKey of 32 or more characters for networkType {type}");
    }

    /// <summary>The addresses of a <c>--urls</c> value, bound exactly as written: an IP literal is that address, never another.</summary>
    public static IReadOnlyList<IPEndPoint> EndPoints(string urls)
    {
        var list = new List<IPEndPoint>();
        // Empty pieces are dropped, so a trailing ";" does no harm, but a value of only ";" leaves
        // the list empty and is refused below.
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0)
                throw new UsageException($"--urls takes http://ADDRESS:PORT, not \"{url}\"");
            // Uri keeps the brackets of an IPv6 host; "[::1]" must become "::1" for the address
            // parser.
            var host = uri.Host.Trim('[', ']');
            var address = host == "localhost" ? IPAddress.Loopback
                : IPAddress.TryParse(host, out var ip) ? ip
                : throw new UsageException($"--urls needs an IP address (or localhost), not the name \"{uri.Host}\"");
            list.Add(new IPEndPoint(address, uri.Port));
        }
        if (list.Count == 0)
            throw new UsageException("--urls names no address");
        return list;
    }

    /// <summary>A fault switch: <c>KIND</c> or <c>KIND=VALUE</c>, the value only for those that take one and within range.</summary>
    public static ServerFault ParseFault(string text)
    {
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        var name = eq < 0 ? text : text[..eq];
        // Enum.TryParse also accepts digits, so a plain number could pass as a defined kind; the
        // int.TryParse test shuts that out. Names match in any case, and None is refused because
        // it is no fault.
        if (!Enum.TryParse<FaultKind>(name, ignoreCase: true, out var kind) || !Enum.IsDefined(kind) || int.TryParse(name, out _) || kind == FaultKind.None)
            throw new UsageException($"unknown fault \"{name}\" (known: {string.Join(", ", FaultNames())})");
        var takesValue = kind is FaultKind.ResultCode or FaultKind.Slow;
        if (!takesValue)
        {
            if (eq >= 0)
                throw new UsageException($"the fault {kind} takes no value");
            return new ServerFault(kind);
        }
        // Both "Slow" and "Slow=" fail here. A leading minus is allowed, so ResultCode=-5 gives
        // -5, but spaces are not.
        if (eq < 0 || !int.TryParse(text[(eq + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new UsageException($"the fault {kind} needs a whole number: {kind}=N");
        // Only Slow has a range, both ends included; ResultCode takes any int.
        if (kind == FaultKind.Slow && value is < 0 or > 600_000)
            throw new UsageException($"Slow takes 0 to 600000 milliseconds, not {value}");
        return new ServerFault(kind, value);
    }

    /// <summary>Reads a text file of at most <see cref="MaxFileBytes"/>.</summary>
    /// <exception cref="StartException">It cannot be read or is larger.</exception>
    public static string ReadCapped(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // One byte more than the limit: filling it proves the file too large without asking
            // for its length, so an endless device stops after 1,048,577 bytes.
            var buffer = new byte[MaxFileBytes + 1];
            var total = 0;
            int read;
            // Read may return fewer bytes than asked for, so only 0 marks the end of the file.
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
                total += read;
            // This StartException is not among the types caught below, so it leaves with its
            // message unchanged.
            if (total > MaxFileBytes)
                throw new StartException($"{path} is larger than {MaxFileBytes} bytes");
            return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartException($"cannot read {path}: {e.Message}");
        }
    }

    private static string DefaultDataDir(Func<string, string?> environment)
    {
        // An empty XDG_DATA_HOME counts as unset and gives ~/.local/share. This only forms the
        // path and creates no folder.
        var root = environment("XDG_DATA_HOME") is { Length: > 0 } xdg ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "kesto-gameserver");
    }

    /// <summary>The addresses of a <c>--trust-proxy</c> value; none when not given.</summary>
    private static IReadOnlyList<IPAddress> Proxies(string? text)
    {
        if (text == null)
            return [];
        // The spread runs the query here, so a bad address throws from this method and not later
        // when the list is used.
        return [.. text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(t =>
            IPAddress.TryParse(t, out var ip) ? ip : throw new UsageException($"--trust-proxy takes IP addresses, not \"{t}\""))];
    }

    /// <summary>An absolute http or https URL ending in "/", or none when not given.</summary>
    private static string? Url(string name, string? text)
    {
        if (text == null)
            return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"{name} takes an http or https URL, not \"{text}\"");
        return uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
    }

    /// <summary>
    /// Only a null text gives the fallback, which is not itself checked against the range; an empty
    /// typed value is refused.
    /// </summary>
    private static int Number(string name, string? text, int fallback, int min, int max)
    {
        if (text == null)
            return fallback;
        // NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail, as does a number too
        // big for an int. Both bounds are allowed: --rate-limit accepts 0 and 1000000.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new UsageException($"{name} takes a whole number from {min} to {max}, not \"{text}\"");
        return value;
    }

    /// <summary>
    /// Runs while All is being initialised, for the help of --fault, so it must not read All. Kinds
    /// with a value show its form, as in Slow=MS; keep that test in step with takesValue in
    /// ParseFault.
    /// </summary>
    private static IEnumerable<string> FaultNames() =>
        Enum.GetValues<FaultKind>().Where(k => k != FaultKind.None)
            .Select(k => k is FaultKind.ResultCode or FaultKind.Slow ? $"{k}={(k == FaultKind.Slow ? "MS" : "N")}" : k.ToString());
}

/// <summary>Bad usage of the server's command line: exit 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The server cannot start as asked (a file, the database, an address): exit 1.</summary>
public sealed class StartException(string message) : Exception(message);
