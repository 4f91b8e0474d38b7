namespace ZQ.Redmine;

/// <summary>The fields of a ticket that an update sends: the references as ids, the texts, the progress and the estimate.</summary>
/// <remarks>Ids of 0 (no reference) and an unset estimate are left out of the request, so the tracker keeps what it has.</remarks>
public struct UpdateTicket
{
    public int project_id;

    public int tracker_id;

    public int status_id;

    public int priority_id;

    public int assigned_to_id;

    public string subject;

    public string description;

    public string start_date;

    public string due_date;

    public int done_ratio;

    public float? estimated_hours;

    /// <summary>The update of <paramref name="ticket"/>: its references' ids and its texts, progress and estimate.</summary>
    public UpdateTicket(Ticket ticket)
    {
        project_id = ticket.project.id;
        tracker_id = ticket.tracker.id;
        status_id = ticket.status.id;
        priority_id = ticket.priority.id;
        assigned_to_id = ticket.assigned_to.id;
        subject = ticket.subject;
        description = ticket.description;
        start_date = ticket.start_date;
        due_date = ticket.due_date;
        done_ratio = ticket.done_ratio;
        estimated_hours = ticket.estimated_hours;
    }
}
