/*
 * Runs the diff command in process on small JSON files written to a temporary folder and compares
 * exit code, output and error text exactly. The Run overloads choose whether output counts as a
 * terminal and whether colour is turned off, so colour can be tested without a real terminal.
 */
namespace ZQ.Tool.Tests;

public sealed class DiffCommandTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zq-diff-" + Guid.NewGuid().ToString("N"));

    public DiffCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Inside this class the name File means this method, hence the full System.IO.File in its
    /// body.
    /// </summary>
    string File(string name, string text)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The shorter form leaves colour allowed. A second bool argument selects the other overload,
    /// since a bool cannot become a string.
    /// </summary>
    static (int Code, string Out, string Err) Run(bool terminal, params string[] args) => Run(terminal, false, args);

    static (int Code, string Out, string Err) Run(bool terminal, bool noColour, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(args, new ToolConsole(output, error, errorIsTerminal: false, outputIsTerminal: terminal, noColour));
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Line_diff_marks_lines_in_plain_text_and_keeps_the_marks_in_colour_on_a_terminal()
    {
        var a = File("a.json", """{"b":2,"a":1}""");
        // Differs from a.json in line endings, spacing and key order as well as in b, yet just the
        // b lines may be marked.
        var b = File("b.json", "{\r\n  \"a\": 1,\r\n  \"b\": 3\r\n}");
        const string plain = "  {\n    \"a\": 1,\n-   \"b\": 2\n+   \"b\": 3\n  }\n";
        Assert.Equal((0, plain, ""), Run(false, "diff", a, b));
        Assert.Equal((0, "  {\n    \"a\": 1,\n\u001b[36m-   \"b\": 2\u001b[0m\n\u001b[35m+   \"b\": 3\u001b[0m\n  }\n", ""), Run(true, "diff", a, b));
        // A terminal with colour turned off must give the same text as a pipe.
        Assert.Equal((0, plain, ""), Run(true, true, "diff", a, b));
    }

    [Fact]
    public void Keys_option_prints_the_key_diff()
    {
        // In file order this would list n before c and z before y; the tree comes sorted at every depth.
        var a = File("a.json", """{"a":1,"n":{"z":null,"y":1}}""");
        var b = File("b.json", """{"c":1,"n":{}}""");
        // Values play no part: z is null in the first file and is still reported as a removed key.
        Assert.Equal((0, "  {\n-   \"a\": \"-\",\n+   \"c\": \"+\",\n    \"n\": {\n-     \"y\": \"-\",\n-     \"z\": \"-\"\n    }\n  }\n", ""),
            Run(false, "diff", "--keys", a, b));
    }

    [Fact]
    public void Unreadable_or_invalid_files_fail_with_the_file_named_and_bad_usage_exits_2()
    {
        var good = File("good.json", "{}");
        // A repeated key makes the file invalid here, so the message must name this file and not
        // the good one.
        var duplicate = File("dup.json", """{"a":1,"a":2}""");
        var (code, output, error) = Run(false, "diff", good, duplicate);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith($"zq diff: {duplicate}: ", error);

        (code, _, error) = Run(false, "diff", Path.Combine(dir, "missing.json"), good);
        Assert.Equal(1, code);
        Assert.Contains("missing.json", error);

        Assert.Equal(ExitCode.Usage, Run(false, "diff", good).Code);
        Assert.Equal(ExitCode.Usage, Run(false, "diff", good, good, "--colour").Code);
    }
}
