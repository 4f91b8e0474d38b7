namespace ZQ.Redmine;

/// <summary>A page of a project's memberships.</summary>
public sealed class MemberList
{
    public Member[] memberships = [];

    public int total_count;

    public int offset;

    public int limit;
}
