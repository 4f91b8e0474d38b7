using System.CommandLine;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Hosting;
using Engine.Serialization;
using ZQ.Network;

namespace ZQ.Tool;

/// <summary><c>zq net play</c>: plays commands in order through the real network manager on a headless engine, one JSON line each.</summary>
/// <remarks>
/// The network save record (device identifier and account) is kept in the data folder, so a second run logs in with
/// the account of the first. Its cipher key comes from <c>--basic-config</c>, or from a configuration made once for the
/// folder with a fresh random key. The shared key comes from the configuration file, never from the command line, and
/// the password and session secrets are masked in what is printed.
/// </remarks>
public sealed class NetPlayCommand : ICommand
{
    /// <summary>The commands the tool can play: the framework's command table.</summary>
    public static NetworkCommandTable Known => NetworkCommandTable.Framework;

    /// <summary>The name of the basic configuration kept in the data folder when none is given.</summary>
    public const string KeptBasicConfig = "zq-net." + BasicConfig.ConfigName + ".json";

    public string Name => "play";

    public string Summary => $"play {string.Join(", ", Known.Apis)} against a server; one JSON line per command";

    public string Description =>
        "Plays the commands in order through the network manager and prints one JSON line per command:\n" +
        "  {\"api\":…,\"ok\":…,\"errorLevel\":…,\"clientErrorType\":…,\"errorId\":…,\"message\":…,\"response\":{…}}\n" +
        "with pwd, shared_key and sessionid masked. Exit 0 when every command succeeded, 1 otherwise.";

    public IReadOnlyList<Symbol> Parameters =>
    [
        CommandLine.Value("--config", "FILE", "a ZQ.Network.Config JSON file (host, protocol, initial shared key, time-out, retry count)", required: true),
        CommandLine.Value("--data-dir", "DIR", "where the network save record is kept between runs", required: true),
        CommandLine.Value("--basic-config", "FILE", "a ZQ.Basic.Config JSON file whose key enciphers the save record (default: one made for DIR)"),
        CommandLine.Words("COMMAND", "the commands to play in order: " + string.Join(", ", Known.Apis), least: 1),
    ];

    public int Run(CommandLine line, ToolConsole console)
    {
        var configPath = line.Require("--config");
        var dataDir = line.Require("--data-dir");
        if (line.Positionals.Count == 0)
            throw new UsageException("name at least one command");
        foreach (var name in line.Positionals)
        {
            if (Known.Find(name) == null)
                throw new UsageException($"unknown command \"{name}\" (known: {string.Join(", ", Known.Apis)})");
        }
        var networkJson = ReadNetworkConfig(configPath, out var timeout);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandFailure($"--data-dir {dataDir} cannot be used as a folder: {e.Message}");
        }
        var basicJson = line.Get("--basic-config") is { } basicPath ? ReadBasicConfig(basicPath) : KeptBasicConfigOf(dataDir);

        var content = Path.Combine(Path.GetTempPath(), "zq-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Resources"));
        File.WriteAllText(Path.Combine(content, "Resources", NetworkConfig.ConfigName + ".json"), networkJson);
        File.WriteAllText(Path.Combine(content, "Resources", BasicConfig.ConfigName + ".json"), basicJson);
        BasicConfig.ResetInstance();
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDir = dataDir, ContentRoot = content, Seed = 1 });
            NetworkManager.OnInitializeLoad();
            var allOk = true;
            foreach (var name in line.Positionals)
                allOk &= Play(host, Known.Find(name)!.Create(), timeout, console);
            NetworkManager.LogOut();
            return allOk ? ExitCode.Ok : ExitCode.Failed;
        }
        finally
        {
            BasicConfig.ResetInstance();
            try
            {
                Directory.Delete(content, true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    private static bool Play(HeadlessHost host, CommandBase command, TimeSpan limit, ToolConsole console)
    {
        var done = false;
        NetworkException? failure = null;
        command.Play(() => done = true, e =>
        {
            failure = e;
            done = true;
        });
        var deadline = DateTime.UtcNow + limit;
        while (!done && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        if (!done)
        {
            // The router's handlers can hold a command; nothing here registers one, but the tool never waits forever.
            NetworkManager.LogOut();
            failure = new NetworkException(ClientErrorType.Timeout);
        }
        var response = command.ResponseBase == null ? null
            : JsonNode.Parse(SecretMask.MaskJson(PlainJson.Serialize(command.ResponseBase), SecretMask.ResponseKeys));
        var result = new JsonObject
        {
            ["api"] = command.ApiName,
            ["ok"] = failure == null,
            ["errorLevel"] = failure == null ? null : LevelName(failure.ErrorLevel),
            ["clientErrorType"] = failure?.ClientErrorType.ToString(),
            ["errorId"] = failure?.ErrorId,
            ["message"] = failure?.Message ?? command.ResponseBase?.Message,
            ["response"] = response,
        };
        console.Out.WriteLine(result.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        if (failure != null)
        {
            // The message is the server's, or the transport's words for an answer that never came; it holds no key or session id.
            var why = failure.Message.Length > 0 ? failure.Message : "no reason given";
            console.Error.WriteLine($"zq net play: {command.ApiName}: {LevelName(failure.ErrorLevel)} {failure.ClientErrorType}: {why}");
        }
        return failure == null;
    }

    private static string LevelName(ErrorLevel level) =>
        Enum.IsDefined(level) ? level.ToString() : ((int)level).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The configuration's text, checked: it connects, and has settings for its environment; the longest one command may take.</summary>
    private static string ReadNetworkConfig(string path, out TimeSpan limit)
    {
        var text = ReadFile(path);
        NetworkConfig config;
        try
        {
            config = PlainJson.Deserialize<NetworkConfig>(text);
        }
        catch (PlainJsonException e)
        {
            throw new UsageException($"{path} is not a {NetworkConfig.ConfigName}: {e.Message}");
        }
        if (!config.IsConnectServer)
            throw new UsageException($"{path} has isConnectServer false: nothing would be sent");
        if (config.CurrentNetworkSettings is not { } settings)
            throw new UsageException($"{path} has no settings for networkType {config.Type}");
        if (settings.initialSharedKey.Length < 32)
            throw new UsageException($"{path}: the initial shared key needs at least 32 characters");
        limit = TimeSpan.FromSeconds(Math.Max(1f, config.TimeoutSeconds) * (Math.Max(0, config.RetryCount) + 1) + 5);
        return text;
    }

    /// <summary>The basic configuration kept for <paramref name="dataDir"/>, made with a fresh random key on first use.</summary>
    private static string KeptBasicConfigOf(string dataDir)
    {
        var path = Path.Combine(dataDir, KeptBasicConfig);
        if (File.Exists(path))
            return File.ReadAllText(path);
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var json = new JsonObject { ["isDebugMode"] = false, ["encryptHashKey"] = key }.ToJsonString();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // No byte-order mark: other readers of this JSON choke on one.
        using (var writer = new StreamWriter(path, new System.Text.UTF8Encoding(false), options))
            writer.Write(json);
        return json;
    }

    // A file that is missing, unreadable or too large is a failure (exit 1), not a wrong command line.
    private static string ReadFile(string path) => InputFile.ReadText(path, InputFile.SettingsCap);

    /// <summary>The basic configuration's text, checked before the engine reads it: a broken one would fail on every frame.</summary>
    private static string ReadBasicConfig(string path)
    {
        var text = ReadFile(path);
        try
        {
            PlainJson.Deserialize<BasicConfig>(text);
        }
        catch (PlainJsonException e)
        {
            throw new UsageException($"{path} is not a {BasicConfig.ConfigName}: {e.Message}");
        }
        return text;
    }
}
