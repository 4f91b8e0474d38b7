namespace Sdk.DebugConsole;

/// <summary>The smallest and largest value the console lets a number option take.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NumberRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = Math.Min(min, max);

    public double Max { get; } = Math.Max(min, max);
}
