using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Cli;

/// <summary>How the game, <c>zq</c> and the game server read their command lines: one parser, the same rules.</summary>
/// <remarks>
/// Linked into each program. Options are declared once with their descriptions and the help is generated from them;
/// <c>--opt value</c> and <c>--opt=value</c> are alike; <c>--help</c> and <c>--version</c> print to standard output
/// and exit 0; bad usage is one line on standard error naming the reason and where the help is, and exit 2. Response
/// files (<c>@FILE</c>) are off: a word that starts with "@" is a word, and nothing is read before the command runs.
/// </remarks>
internal static class CommandLineRunner
{
    /// <summary>The exit code of bad usage.</summary>
    public const int Usage = 2;

    private static readonly ParserConfiguration Parser = new() { ResponseFileTokenReplacer = null };

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Command, string> Notes = new();

    /// <summary>A root command named <paramref name="name"/> (not after the file it runs from) with --help and --version.</summary>
    public static Command Root(string name, string description)
    {
        var root = new Command(name, description);
        var help = new HelpOption();
        help.Action = new HelpWithNotes((HelpAction)help.Action!);
        root.Options.Add(help);
        root.Options.Add(new VersionOption());
        return root;
    }

    /// <summary>Text that <c>--help</c> shows after the options of <paramref name="command"/>; its listing keeps the one-line description.</summary>
    public static void AddNotes(Command command, string notes) => Notes.AddOrUpdate(command, notes);

    /// <summary>Parses <paramref name="args"/> against <paramref name="root"/> with the shared rules.</summary>
    public static ParseResult Parse(Command root, IReadOnlyList<string> args) => root.Parse(args, Parser);

    /// <summary>The first usage error of <paramref name="result"/>, or null when it may run.</summary>
    /// <remarks>
    /// The two mistakes that make the parser's own first message misleading come first: an option's value that is one
    /// of the command's option names (the value was left out), and a word that looks like an option but is none.
    /// </remarks>
    public static string? UsageError(ParseResult result)
    {
        if (result.Action is { ClearsParseErrors: true })
            return null;
        // A word that looks like an option but is none is an unknown option, not a file or a name, unless it comes after "--".
        var literal = new HashSet<Token>(result.Tokens.SkipWhile(t => t.Type != TokenType.DoubleDash), ReferenceEqualityComparer.Instance);
        foreach (var words in result.CommandResult.Children.OfType<ArgumentResult>())
        {
            foreach (var token in words.Tokens)
            {
                if (token.Value is ['-', _, ..] && !literal.Contains(token) && !double.TryParse(token.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
                    return $"Unknown option '{token.Value}'.";
            }
        }
        for (var command = result.CommandResult; command != null; command = command.Parent as CommandResult)
        {
            foreach (var option in command.Children.OfType<OptionResult>())
            {
                foreach (var token in option.Tokens)
                {
                    if (token.Type == TokenType.Argument && IsOptionName(result.CommandResult.Command, token.Value))
                        return $"{option.Option.Name} needs a value.";
                }
            }
        }
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    /// <summary>Runs the command line: its usage error, help, version or the chosen command's action; returns the exit code.</summary>
    /// <param name="program">the name that starts an error line ("zq", "Kesto")</param>
    public static int Run(Command root, IReadOnlyList<string> args, TextWriter output, TextWriter error, string program)
    {
        var result = Parse(root, args);
        if (UsageError(result) is { } why)
            return Refuse(error, program, PathOf(result.CommandResult.Command), why);
        return Invoke(result, output, error, program);
    }

    /// <summary>Runs what <paramref name="result"/> chose; help or the version that cannot be written (a full or closed output) is one line and exit 1.</summary>
    public static int Invoke(ParseResult result, TextWriter output, TextWriter error, string program)
    {
        try
        {
            return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (IOException e) when (result.Action is { ClearsParseErrors: true })
        {
            error.WriteLine($"{program}: cannot write the output: {e.Message}");
            return 1;
        }
    }

    /// <summary>Writes the usage error as one line, with the command whose help to read, and returns exit code 2.</summary>
    /// <param name="command">the command's words, as typed before <c>--help</c> ("zq pack")</param>
    public static int Refuse(TextWriter error, string program, string command, string why)
    {
        error.WriteLine($"{program}: {why.TrimEnd()} ({command} --help shows the usage)");
        error.Flush();
        return Usage;
    }

    /// <summary>The generated help of <paramref name="command"/>, as <c>--help</c> prints it.</summary>
    public static string HelpText(Command command)
    {
        var text = new StringWriter();
        Parse(command, ["--help"]).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    private static bool IsOptionName(Command command, string word) =>
        word.StartsWith('-') && command.Options.Any(o => o.Name == word || o.Aliases.Contains(word));

    private static string PathOf(Command command)
    {
        var names = new List<string>();
        for (var c = command; c != null; c = c.Parents.OfType<Command>().FirstOrDefault())
            names.Insert(0, c.Name);
        return string.Join(' ', names);
    }

    private sealed class HelpWithNotes(HelpAction inner) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            var code = inner.Invoke(parseResult);
            if (Notes.TryGetValue(parseResult.CommandResult.Command, out var notes))
            {
                var output = parseResult.InvocationConfiguration.Output;
                output.WriteLine(notes.TrimEnd());
                output.WriteLine();
            }
            return code;
        }
    }
}
