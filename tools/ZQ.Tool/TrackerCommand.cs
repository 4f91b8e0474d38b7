using System.CommandLine;
using System.Text.Json.Nodes;
using Engine.Diagnostics;
using RedmineClient = ZQ.Redmine.Redmine;

namespace ZQ.Tool;

/// <summary><c>zq tracker ...</c>: the issue-tracker client for testers, with the settings from a file and the key from ZQ_TRACKER_KEY.</summary>
public sealed class TrackerCommand : CommandGroup
{
    public override string Name => "tracker";

    public override string Summary => "list a project's tickets and members in the issue tracker, update a ticket";

    public override IReadOnlyList<ICommand> Commands { get; } =
        [new TrackerTicketsCommand(), new TrackerMembersCommand(), new TrackerUpdateCommand()];

    /// <summary>The settings-file help shared by the sub-commands.</summary>
    internal const string ConfigHelp = """
        FILE holds the tracker's settings as JSON: {"protocol": "https", "hostName": "host[:port]", "projectId": 1}
        (optionally "timeoutSeconds", 10 by default). The access key is read from the environment variable
        ZQ_TRACKER_KEY; it is never printed.
        """;

    /// <summary>The settings file's option, which every sub-command takes.</summary>
    internal static Option<string> ConfigOption => CommandLine.Value("--config", "FILE", "the tracker's settings (see above)", required: true);

    /// <summary>Runs a listing sub-command: one JSON line per item of the answer.</summary>
    internal static int PrintEach<T>(CommandLine line, ToolConsole console,
        Action<RedmineClient, RedmineClient.SucceededDelegate<T>, RedmineClient.ErrorDelegate> call, Func<T, IEnumerable<JsonObject>> lines)
    {
        return WithClient(line, console, (client, fail) =>
        {
            var code = ExitCode.Ok;
            call(client, answer =>
            {
                foreach (var item in lines(answer))
                    console.Out.WriteLine(JsonLines.Write(item));
            }, message => code = fail(message));
            return code;
        });
    }

    /// <summary>Points the client at <c>--config</c>, runs <paramref name="work"/> and maps a tracker failure to exit 1.</summary>
    /// <remarks>The client logs each raw answer; that stays out of the terminal, which gets the results and the errors only.</remarks>
    internal static int WithClient(CommandLine line, ToolConsole console, Func<RedmineClient, Func<string, int>, int> work)
    {
        var config = line.Require("--config");
        if (!File.Exists(config))
        {
            console.Error.WriteLine($"zq tracker: {config}: no such file");
            return ExitCode.Failed;
        }
        // The client reads the file itself; a device or a huge file is refused before it does.
        InputFile.ReadBytes(config, InputFile.SettingsCap);
        // Without the key every request would be refused by the tracker; say so before anything is sent.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ZQ.Redmine.RedmineConfig.AccessKeyVariable)))
        {
            console.Error.WriteLine($"zq tracker: the access key is missing: set {ZQ.Redmine.RedmineConfig.AccessKeyVariable}");
            return ExitCode.Failed;
        }
        var keptFile = RedmineClient.ConfigFile;
        var keptLevel = Log.ConsoleLevel;
        RedmineClient.ConfigFile = config;
        Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            return work(RedmineClient.Instance, message =>
            {
                console.Error.WriteLine($"zq tracker: {message}");
                return ExitCode.Failed;
            });
        }
        finally
        {
            RedmineClient.ConfigFile = keptFile;
            Log.ConsoleLevel = keptLevel;
        }
    }
}
