using System.CommandLine;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ZQ.Network;

namespace ZQ.Tool;

/// <summary><c>zq diff A.json B.json [--keys]</c>: the JSON diff analyzer's line diff or key diff of two files.</summary>
/// <remarks>Colour tags become terminal colours when the output is a terminal and are dropped otherwise.</remarks>
public sealed partial class DiffCommand : ICommand
{
    const string Reset = "\u001b[0m";
    const string Cyan = "\u001b[36m";
    const string Magenta = "\u001b[35m";

    public string Name => "diff";

    public string Summary => "compare two JSON files: a line diff with sorted keys, or the keys one side lacks";

    public string Description =>
        "Prints a line diff of the two JSON objects after sorting their keys at every depth: lines only A has in\n" +
        "cyan, lines only B has in magenta. With --keys, prints the keys one side lacks instead: \"-\" for keys only\n" +
        "A has (cyan), \"+\" for keys only B has (magenta); changed values are not reported.\n" +
        "Each line starts with \"- \", \"+ \" or two spaces; on a terminal the changed lines are coloured too,\n" +
        "unless the environment variable NO_COLOR is set.";

    public IReadOnlyList<Symbol> Parameters =>
    [
        CommandLine.Word("A.json", "the first JSON object"),
        CommandLine.Word("B.json", "the second JSON object"),
        CommandLine.Switch("--keys", "print the keys one side lacks instead of the line diff"),
    ];

    public int Run(CommandLine line, ToolConsole console)
    {
        if (line.Positionals.Count != 2)
            throw new UsageException("diff needs two JSON files");
        var texts = new string[2];
        for (var i = 0; i < 2; i++)
        {
            var path = line.Positionals[i];
            try
            {
                texts[i] = InputFile.ReadText(path, InputFile.DocumentCap);
                JsonDiffAnalyzer.ParseObject(texts[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                console.Error.WriteLine($"zq diff: {path}: {e.Message}");
                return ExitCode.Failed;
            }
        }
        var tagged = line.Has("--keys")
            // The key tree sorted at every depth, as the line diff is, so that the output does not follow file order.
            ? JsonDiffAnalyzer.ToColoredString(JsonDiffAnalyzer.Normalize(JsonDiffAnalyzer.DiffKey(texts[0], texts[1])))
            : JsonDiffAnalyzer.Diff(texts[0], texts[1]);
        console.Out.Write(ToTerminal(tagged, console.Colour));
        return ExitCode.Ok;
    }

    /// <summary>The tagged text with each line marked "- " (only in A), "+ " (only in B) or two spaces, coloured when asked.</summary>
    /// <remarks>
    /// The markers stay in colour too: colour alone does not tell a deletion from an insertion to every reader. White
    /// is the terminal's own text colour, so unchanged lines stay readable on light backgrounds too.
    /// </remarks>
    internal static string ToTerminal(string tagged, bool colour)
    {
        var text = new StringBuilder();
        foreach (Match m in Stretch().Matches(tagged))
        {
            var name = m.Groups["name"].Value;
            var (prefix, start) = name switch { "cyan" => ("- ", Cyan), "magenta" => ("+ ", Magenta), _ => ("  ", "") };
            foreach (var one in m.Groups["body"].Value.Split('\n'))
            {
                if (colour && start.Length > 0)
                    text.Append(start).Append(prefix).Append(one).Append(Reset).Append('\n');
                else
                    text.Append(prefix).Append(one).Append('\n');
            }
        }
        return text.ToString();
    }

    [GeneratedRegex("<color=(?<name>[a-z]+)>(?<body>.*?)</color>\n", RegexOptions.Singleline)]
    private static partial Regex Stretch();
}
