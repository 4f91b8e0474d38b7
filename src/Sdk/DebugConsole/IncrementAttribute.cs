namespace Sdk.DebugConsole;

/// <summary>How far one press of the console's - and + buttons moves a number option.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class IncrementAttribute(double step) : Attribute
{
    public double Step { get; } = step > 0 && double.IsFinite(step)
        ? step
        : throw new ArgumentOutOfRangeException(nameof(step), step, "A step must be a positive number.");
}
