namespace ZQ.Redmine;

/// <summary>A project membership: the user and their roles.</summary>
public struct Member
{
    public int id;

    public Status project;

    public Status user;

    public Status[] roles;
}
