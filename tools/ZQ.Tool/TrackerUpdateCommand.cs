using System.CommandLine;
using System.Globalization;
using ZQ.Redmine;

namespace ZQ.Tool;

/// <summary><c>zq tracker update --config FILE ID [...]</c>: reads the ticket, changes only the fields given and sends the update.</summary>
public sealed class TrackerUpdateCommand : ICommand
{
    public string Name => "update";

    public string Summary => "change a ticket's subject, status, progress or assignee";

    public string Description =>
        "Reads ticket ID, changes only the fields given (at least one) and sends the ticket back.\n\n" +
        TrackerCommand.ConfigHelp;

    public IReadOnlyList<Symbol> Parameters =>
    [
        TrackerCommand.ConfigOption,
        CommandLine.Value("--subject", "S", "the new subject"),
        CommandLine.Value("--status-id", "N", "the new status's id"),
        CommandLine.Value("--done-ratio", "N", "the new progress in percent, 0 to 100"),
        CommandLine.Value("--assigned-to-id", "N", "the new assignee's user id"),
        CommandLine.Word("ID", "the ticket's number"),
    ];

    public int Run(CommandLine line, ToolConsole console)
    {
        if (line.Positionals.Count != 1)
            throw new UsageException("update needs one ticket number");
        if (!int.TryParse(line.Positionals[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw new UsageException($"the ticket number must be a positive integer, not \"{line.Positionals[0]}\"");
        var subject = line.Get("--subject");
        var statusId = Positive(line, "--status-id");
        var assignedToId = Positive(line, "--assigned-to-id");
        var doneRatio = line.Get("--done-ratio") == null ? (int?)null : line.GetInt("--done-ratio", 0);
        if (doneRatio is < 0 or > 100)
            throw new UsageException("--done-ratio must be 0 to 100");
        if (subject == null && statusId == null && assignedToId == null && doneRatio == null)
            throw new UsageException("update needs a field to change");
        if (subject is { Length: 0 })
            throw new UsageException("--subject must not be empty");

        return TrackerCommand.WithClient(line, console, (client, fail) =>
        {
            var code = ExitCode.Ok;
            Ticket? read = null;
            client.GetTicket(id, detail => read = detail.issue, message => code = fail(message));
            if (read is not { } ticket)
                return code;
            if (subject != null)
                ticket.subject = subject;
            if (statusId is { } s)
                ticket.status = new Status { id = s };
            if (assignedToId is { } a)
                ticket.assigned_to = new Status { id = a };
            if (doneRatio is { } d)
                ticket.done_ratio = d;
            client.UpdateTicket(ticket, () => console.Out.WriteLine($"updated ticket {id}"), message => code = fail(message));
            return code;
        });
    }

    /// <summary>
    /// Returns null for an absent option, so the 0 passed to GetInt does not stand in for one; a
    /// given 0 or negative value is refused.
    /// </summary>
    private static int? Positive(CommandLine line, string name)
    {
        if (line.Get(name) == null)
            return null;
        var value = line.GetInt(name, 0);
        return value > 0 ? value : throw new UsageException($"{name} must be a positive integer");
    }
}
