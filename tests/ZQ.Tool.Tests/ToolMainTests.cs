namespace ZQ.Tool.Tests;

public class ToolMainTests
{
    sealed class EchoCommand : ICommand
    {
        public string Name => "echo";
        public string Summary => "prints its words";
        public string Usage => "usage: zq echo [--upper] [--times N] WORD...";

        public int Run(IReadOnlyList<string> args, ToolConsole console)
        {
            var line = CommandLine.Parse(args, ["--times"], ["--upper"]);
            if (line.Positionals.Count == 0)
                throw new UsageException("echo needs a word");
            var text = string.Join(' ', line.Positionals);
            for (var i = 0; i < line.GetInt("--times", 1); i++)
                console.Out.WriteLine(line.Has("--upper") ? text.ToUpperInvariant() : text);
            return ExitCode.Ok;
        }
    }

    static (int Code, string Out, string Err) Run(Func<ToolConsole, int> run)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = run(new ToolConsole(output, error, errorIsTerminal: false));
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData(new string[0], ExitCode.Usage)]
    [InlineData(new[] { "no-such-command" }, ExitCode.Usage)]
    [InlineData(new[] { "--help" }, ExitCode.Ok)]
    public void Top_level_usage_has_its_exit_code_and_lists_the_commands(string[] args, int expected)
    {
        var (code, output, error) = Run(c => ToolMain.Run(args, c));
        Assert.Equal(expected, code);
        Assert.Contains("usage: zq COMMAND", expected == ExitCode.Ok ? output : error);
    }

    [Theory]
    [InlineData(new[] { "a", "b" }, ExitCode.Ok, "a b\n")]
    [InlineData(new[] { "--upper", "--times", "2", "x" }, ExitCode.Ok, "X\nX\n")]
    [InlineData(new[] { "--times=3", "y" }, ExitCode.Ok, "y\ny\ny\n")]
    [InlineData(new[] { "--times" }, ExitCode.Usage, "")]
    [InlineData(new[] { "--times", "two", "x" }, ExitCode.Usage, "")]
    [InlineData(new[] { "--nope", "x" }, ExitCode.Usage, "")]
    [InlineData(new[] { "--times", "1", "--times", "2", "x" }, ExitCode.Usage, "")]
    [InlineData(new string[0], ExitCode.Usage, "")]
    [InlineData(new[] { "--help" }, ExitCode.Ok, "usage: zq echo [--upper] [--times N] WORD...\n")]
    [InlineData(new[] { "--", "--upper" }, ExitCode.Ok, "--upper\n")]
    public void A_command_parses_its_options_and_maps_bad_usage_to_exit_2(string[] args, int expected, string expectedOut)
    {
        var (code, output, error) = Run(c => ToolMain.RunCommand(new EchoCommand(), args, c));
        Assert.Equal(expected, code);
        Assert.Equal(expectedOut, output.Replace("\r\n", "\n"));
        if (expected == ExitCode.Usage)
            Assert.StartsWith("zq: ", error);
    }

    [Fact]
    public void Progress_on_a_pipe_prints_a_line_per_tenth_and_ends_full()
    {
        var error = new StringWriter();
        using (var bar = new ProgressBar(error, terminal: false, "pack", 100))
        {
            for (var i = 0; i < 100; i++)
                bar.Advance();
        }
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(11, lines.Length);
        Assert.StartsWith("pack [......", lines[0]);
        Assert.EndsWith("100% (100/100)", lines[^1].TrimEnd('\r'));
    }

    [Fact]
    public void Progress_on_a_terminal_redraws_one_line()
    {
        var error = new StringWriter();
        using (var bar = new ProgressBar(error, terminal: true, "get", 4))
            bar.Report(2);
        var text = error.ToString();
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\rget [###############...............]  50% (2/4)", text);
        Assert.EndsWith("100% (4/4)" + Environment.NewLine, text);
    }

    // A missing or unreadable file is a failure (1) in every command; a wrong command line is usage (2).
    [Theory]
    [InlineData("net play --config {missing} --data-dir {dir} gate/open", ExitCode.Failed)]
    [InlineData("net play --config {dir} --data-dir {dir} gate/open", ExitCode.Failed)]
    [InlineData("net play --config {missing} --data-dir {dir} --basic-config {missing} gate/open", ExitCode.Failed)]
    [InlineData("diff {missing} {missing}", ExitCode.Failed)]
    [InlineData("manifest dump {missing}", ExitCode.Failed)]
    [InlineData("tracker members --config {missing}", ExitCode.Failed)]
    [InlineData("net play --config {missing} --data-dir {dir}", ExitCode.Usage)]
    [InlineData("net play --data-dir {dir} gate/open", ExitCode.Usage)]
    [InlineData("net play --nope x --config {missing} --data-dir {dir} gate/open", ExitCode.Usage)]
    [InlineData("diff {missing}", ExitCode.Usage)]
    [InlineData("tracker members", ExitCode.Usage)]
    public void A_missing_file_fails_with_1_and_a_bad_command_line_with_2_in_every_command(string words, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("zq-exit-").FullName;
        try
        {
            var args = words.Replace("{missing}", Path.Combine(dir, "no-such-file.json"), StringComparison.Ordinal)
                .Replace("{dir}", dir, StringComparison.Ordinal).Split(' ');
            var error = new StringWriter();
            var code = ToolMain.Run(args, new ToolConsole(new StringWriter(), error, errorIsTerminal: false));

            Assert.True(code == expected, $"{words}: exit {code}, {error}");
            Assert.NotEqual("", error.ToString().Trim());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
