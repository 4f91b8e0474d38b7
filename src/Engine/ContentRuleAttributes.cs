namespace Engine;

/// <summary>What an authored field of a content record may hold; the start check refuses content that breaks its
/// field's rule, naming the file and the field.</summary>
/// <remarks>
/// Every number, text and list a content record stores carries one, so no field is read unchecked. Needing none: a
/// switch (bool), a choice (enum: it must be one of its named values), a record (its own fields carry rules), and a
/// colour, known by its name: a text ending in "Color" or a list of texts ending in "Colors" holds "#rrggbb" or
/// "#rrggbbaa" (a colour named otherwise carries <see cref="ColorTextAttribute"/>).
/// </remarks>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public abstract class ContentRuleAttribute : Attribute
{
}

/// <summary>The range an authored number must lie in: the number itself, each part of a vector or each number of a list.</summary>
public sealed class InRangeAttribute(double min, double max) : ContentRuleAttribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}

/// <summary>An authored text that must not be empty, or a list that must hold at least one element.</summary>
public sealed class NotEmptyAttribute : ContentRuleAttribute
{
}

/// <summary>An authored list that holds <paramref name="min"/> to <paramref name="max"/> elements.</summary>
public sealed class CountAttribute(int min, int max) : ContentRuleAttribute
{
    public int Min { get; } = min;

    public int Max { get; } = max;
}

/// <summary>An authored text that holds a colour ("#rrggbb" or "#rrggbbaa") though its name does not end in "Color".</summary>
/// <remarks>For a field whose stored name others already rely on.</remarks>
public sealed class ColorTextAttribute : ContentRuleAttribute
{
}

/// <summary>An authored path, relative to the content folder, of a font file that must be there and be a TrueType or OpenType font.</summary>
public sealed class FontFileAttribute : ContentRuleAttribute
{
}

/// <summary>An authored text whose length in characters lies in <paramref name="min"/> to <paramref name="max"/> (a key).</summary>
public sealed class TextLengthAttribute(int min, int max) : ContentRuleAttribute
{
    public int Min { get; } = min;

    public int Max { get; } = max;
}

/// <summary>An authored text that names a member of <paramref name="names"/> ("MiddleCenter"), not its number.</summary>
public sealed class NameOfAttribute(Type names) : ContentRuleAttribute
{
    public Type Names { get; } = names;
}

/// <summary>An authored text that is one of <paramref name="values"/>, as written.</summary>
public sealed class OneOfAttribute(params string[] values) : ContentRuleAttribute
{
    public IReadOnlyList<string> Values { get; } = values;
}

/// <summary>An authored range text ("min-max", or one value) whose bounds lie in <paramref name="min"/> to
/// <paramref name="max"/> and run upwards; whole numbers when <see cref="Whole"/>.</summary>
public sealed class RangeTextAttribute(double min, double max) : ContentRuleAttribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    public bool Whole { get; init; }
}

/// <summary>An authored absolute http or https address; empty only where <paramref name="mayBeEmpty"/>.</summary>
public sealed class WebAddressAttribute(bool mayBeEmpty = false) : ContentRuleAttribute
{
    public bool MayBeEmpty { get; } = mayBeEmpty;
}

/// <summary>An authored text that is one folder name of a path or an address: 1 to 64 letters, digits, '.', '-' or '_',
/// and neither "." nor "..".</summary>
public sealed class FolderNameAttribute : ContentRuleAttribute
{
    /// <summary>Whether <paramref name="text"/> is such a folder name.</summary>
    public static bool Holds(string text) =>
        text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_') && text is not "." and not "..";
}

/// <summary>An authored text the record's own <c>Validate</c> judges (a key of a fixed form).</summary>
public sealed class CheckedByRecordAttribute : ContentRuleAttribute
{
}

/// <summary>An authored text the game takes as it is, whatever it holds: a caption, a name, a version label.</summary>
public sealed class AnyTextAttribute : ContentRuleAttribute
{
}
