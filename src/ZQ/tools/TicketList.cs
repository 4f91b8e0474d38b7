namespace ZQ.Redmine;

/// <summary>A page of a project's tickets.</summary>
public sealed class TicketList
{
    public Ticket[] issues = [];

    public int total_count;

    public int offset;

    public int limit;
}
