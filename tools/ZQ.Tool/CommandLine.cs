using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace ZQ.Tool;

/// <summary>One command's parsed words: its options by name and its other words in order.</summary>
/// <remarks>
/// The parser has already refused an unknown option, a missing value, an option given twice and a wrong number of
/// words; what is left for a command to check is what its values mean.
/// </remarks>
public sealed class CommandLine
{
    private readonly ParseResult result;

    internal CommandLine(ParseResult result)
    {
        this.result = result;
        Positionals = result.CommandResult.Command.Arguments
            .SelectMany(a => a.ValueType == typeof(string) ? [result.GetValue<string>(a.Name)!] : result.GetValue<string[]>(a.Name) ?? [])
            .ToList();
    }

    /// <summary>The words that are not options, in order.</summary>
    public IReadOnlyList<string> Positionals { get; }

    /// <summary>An option that takes a value, shown in the help as <c>NAME VALUE</c>.</summary>
    public static Option<string> Value(string name, string value, string description, bool required = false) =>
        new(name) { HelpName = value, Description = description, Required = required };

    /// <summary>An option without a value.</summary>
    public static Option<bool> Switch(string name, string description) => new(name) { Description = description };

    /// <summary>One word the command needs, such as a file.</summary>
    public static Argument<string> Word(string name, string description) => new(name) { Description = description };

    /// <summary>The command's other words, at least <paramref name="least"/> of them.</summary>
    public static Argument<string[]> Words(string name, string description, int least = 0) =>
        new(name) { Description = description, Arity = new ArgumentArity(least, 100_000) };

    /// <summary>Whether the switch was given.</summary>
    public bool Has(string name) => result.GetValue<bool>(name);

    /// <summary>The option's value, or null when it was not given.</summary>
    public string? Get(string name) => result.GetValue<string>(name);

    /// <summary>The option's value; a usage error when it is missing or empty.</summary>
    public string Require(string name) =>
        Get(name) is { Length: > 0 } v ? v : throw new UsageException($"{name} is required");

    /// <summary>The option's value as an integer, or <paramref name="fallback"/> when it was not given.</summary>
    public int GetInt(string name, int fallback) =>
        Get(name) is not { } v ? fallback
        : int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n
        : throw new UsageException($"{name} must be an integer, not \"{v}\"");
}
