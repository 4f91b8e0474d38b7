namespace ZQ.Redmine;

/// <summary>The body of a ticket update.</summary>
public sealed class RequestUpdateTicket
{
    public UpdateTicket issue;

    public RequestUpdateTicket()
    {
    }

    public RequestUpdateTicket(Ticket ticket) => issue = new UpdateTicket(ticket);
}
