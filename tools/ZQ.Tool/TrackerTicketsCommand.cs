using System.CommandLine;
using System.Text.Json.Nodes;
using ZQ.Redmine;

namespace ZQ.Tool;

/// <summary><c>zq tracker tickets --config FILE</c>: one JSON line per ticket of the project's first page of 100.</summary>
public sealed class TrackerTicketsCommand : ICommand
{
    public string Name => "tickets";

    public string Summary => "print the project's tickets (the first 100), one JSON line each";

    public string Description =>
        "Prints one JSON line per ticket: id, subject, status, assignee (null when none), estimate (hours, null when none).\n\n" +
        TrackerCommand.ConfigHelp;

    public IReadOnlyList<Symbol> Parameters =>
    [
        TrackerCommand.ConfigOption,
    ];

    public int Run(CommandLine line, ToolConsole console) =>
        TrackerCommand.PrintEach<TicketList>(line, console, (client, ok, fail) => client.GetTicketList(ok, fail),
            list => list.issues.Select(t => new JsonObject
            {
                ["id"] = t.id,
                ["subject"] = t.subject,
                ["status"] = t.status.name,
                ["assignee"] = t.assigned_to.id == 0 ? null : t.assigned_to.name,
                ["estimate"] = t.estimated_hours,
            }));
}
