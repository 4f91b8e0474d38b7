namespace ZQ.Tool;

/// <summary>Marks a command that belongs to a <see cref="CommandGroup"/>, so it is not listed at the top level.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SubCommandAttribute : Attribute;
