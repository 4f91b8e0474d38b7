using System.Text.Json.Nodes;

namespace ZQ.Tool;

/// <summary><c>zq tracker members --config FILE</c>: one JSON line per membership of the project.</summary>
[SubCommand]
public sealed class TrackerMembersCommand : ICommand
{
    public string Name => "members";

    public string Summary => "print the project's members, one JSON line each";

    public string Usage => "usage: zq tracker members --config FILE\n\n" +
        "Prints one JSON line per membership: id, user_id and user (null for a group's membership), roles.\n\n" +
        TrackerCommand.ConfigHelp;

    public int Run(IReadOnlyList<string> args, ToolConsole console)
    {
        var line = CommandLine.Parse(args, ["--config"]);
        if (line.Positionals.Count > 0)
            throw new UsageException($"unexpected \"{line.Positionals[0]}\"");
        return TrackerCommand.WithClient(line, console, (client, fail) =>
        {
            var code = ExitCode.Ok;
            client.GetMemberList(list =>
            {
                foreach (var m in list.memberships)
                    console.Out.WriteLine(JsonLines.Write(new JsonObject
                    {
                        ["id"] = m.id,
                        ["user_id"] = m.user.id == 0 ? null : m.user.id,
                        ["user"] = m.user.id == 0 ? null : m.user.name,
                        ["roles"] = new JsonArray((m.roles ?? []).Select(r => (JsonNode?)r.name).ToArray()),
                    }));
            }, message => code = fail(message));
            return code;
        });
    }
}
