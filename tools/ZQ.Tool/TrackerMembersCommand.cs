using System.CommandLine;
using System.Text.Json.Nodes;
using ZQ.Redmine;

namespace ZQ.Tool;

/// <summary><c>zq tracker members --config FILE</c>: one JSON line per membership of the project.</summary>
public sealed class TrackerMembersCommand : ICommand
{
    public string Name => "members";

    public string Summary => "print the project's members, one JSON line each";

    public string Description =>
        "Prints one JSON line per membership: id, user_id and user (null for a group's membership), roles.\n\n" +
        TrackerCommand.ConfigHelp;

    public IReadOnlyList<Symbol> Parameters =>
    [
        TrackerCommand.ConfigOption,
    ];

    public int Run(CommandLine line, ToolConsole console) =>
        TrackerCommand.PrintEach<MemberList>(line, console, (client, ok, fail) => client.GetMemberList(ok, fail),
            list => list.memberships.Select(m => new JsonObject
            {
                ["id"] = m.id,
                ["user_id"] = m.user.id == 0 ? null : m.user.id,
                ["user"] = m.user.id == 0 ? null : m.user.name,
                ["roles"] = new JsonArray((m.roles ?? []).Select(r => (JsonNode?)r.name).ToArray()),
            }));
}
