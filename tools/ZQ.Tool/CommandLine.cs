namespace ZQ.Tool;

/// <summary>The words of one command split into <c>--name value</c> options, <c>--flag</c> switches and positionals.</summary>
/// <remarks>Every option a command reads is declared up front, so an unknown one is a usage error, not ignored.</remarks>
public sealed class CommandLine
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly HashSet<string> switches = new(StringComparer.Ordinal);

    CommandLine(List<string> positionals) => Positionals = positionals;

    /// <summary>The words that are not options, in order.</summary>
    public IReadOnlyList<string> Positionals { get; }

    /// <summary>Whether <c>--help</c> or <c>-h</c> was given.</summary>
    public bool Help { get; private set; }

    /// <summary>Parses <paramref name="args"/>; <paramref name="valueOptions"/> take a value, <paramref name="switchOptions"/> do not.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, IEnumerable<string> valueOptions, IEnumerable<string>? switchOptions = null)
    {
        var takesValue = new HashSet<string>(valueOptions, StringComparer.Ordinal);
        var isSwitch = new HashSet<string>(switchOptions ?? [], StringComparer.Ordinal);
        var positionals = new List<string>();
        var line = new CommandLine(positionals);
        var optionsEnded = false;
        for (var i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (optionsEnded || !word.StartsWith('-') || word == "-")
            {
                positionals.Add(word);
                continue;
            }
            if (word == "--")
            {
                optionsEnded = true;
                continue;
            }
            if (word is "--help" or "-h")
            {
                line.Help = true;
                continue;
            }
            var name = word;
            string? inline = null;
            var eq = word.IndexOf('=');
            if (eq > 0)
            {
                name = word[..eq];
                inline = word[(eq + 1)..];
            }
            if (isSwitch.Contains(name))
            {
                if (inline != null)
                    throw new UsageException($"{name} takes no value");
                line.switches.Add(name);
            }
            else if (takesValue.Contains(name))
            {
                var value = inline ?? (i + 1 < args.Count ? args[++i] : throw new UsageException($"{name} needs a value"));
                if (!line.values.TryAdd(name, value))
                    throw new UsageException($"{name} given twice");
            }
            else
            {
                throw new UsageException($"unknown option {name}");
            }
        }
        return line;
    }

    /// <summary>Whether the switch was given.</summary>
    public bool Has(string name) => switches.Contains(name);

    /// <summary>The option's value, or null when it was not given.</summary>
    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>The option's value; a usage error when it is missing or empty.</summary>
    public string Require(string name) =>
        Get(name) is { Length: > 0 } v ? v : throw new UsageException($"{name} is required");

    /// <summary>The option's value as an integer, or <paramref name="fallback"/> when it was not given.</summary>
    public int GetInt(string name, int fallback) =>
        Get(name) is not { } v ? fallback
        : int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n
        : throw new UsageException($"{name} must be an integer, not \"{v}\"");
}
