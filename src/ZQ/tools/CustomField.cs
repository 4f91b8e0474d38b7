namespace ZQ.Redmine;

/// <summary>A custom field's value on a ticket.</summary>
public struct CustomField
{
    public int id;

    public string name;

    public string value;
}
