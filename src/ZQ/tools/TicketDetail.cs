namespace ZQ.Redmine;

/// <summary>One ticket as the tracker answers for it alone.</summary>
public sealed class TicketDetail
{
    public Ticket issue;
}
