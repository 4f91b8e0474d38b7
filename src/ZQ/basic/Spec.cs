namespace ZQ;

/// <summary>A device's performance grade.</summary>
public enum Spec
{
    Low = 0,
    Medium = 1,
    High = 2,
}
