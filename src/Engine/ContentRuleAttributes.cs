namespace Engine;

/// <summary>The range an authored number (or each part of an authored vector) must lie in; the start check refuses
/// content outside it, naming the file and the field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}

/// <summary>An authored text that must not be empty.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotEmptyAttribute : Attribute
{
}

/// <summary>An authored path, relative to the content folder, of a font file that must be there and be a TrueType or OpenType font.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FontFileAttribute : Attribute
{
}
