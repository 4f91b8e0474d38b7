namespace ZQ.Redmine;

/// <summary>A named reference of the tracker: a project, tracker, status, priority, user, role or version.</summary>
public struct Status
{
    public int id;

    public string name;
}
