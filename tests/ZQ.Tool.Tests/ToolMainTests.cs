namespace ZQ.Tool.Tests;

public class ToolMainTests
{
    sealed class EchoCommand : ICommand
    {
        public string Name => "echo";
        public string Summary => "prints its words";

        public IReadOnlyList<System.CommandLine.Symbol> Parameters =>
        [
            CommandLine.Switch("--upper", "in capitals"),
            CommandLine.Value("--times", "N", "how many times"),
            CommandLine.Words("WORD", "what to print"),
        ];

        public int Run(CommandLine line, ToolConsole console)
        {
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
        var help = expected == ExitCode.Ok ? output : error;
        if (args is ["no-such-command"])
        {
            // Bad usage is one line that names the reason and where the help is.
            Assert.Equal("zq: Unrecognized command or argument 'no-such-command'. (zq --help shows the usage)", error.TrimEnd());
            return;
        }
        Assert.Contains("Usage:\n  zq [command] [options]", help.Replace("\r\n", "\n"));
        foreach (var command in ToolMain.Commands.Select(c => c.Name).Concat(ToolMain.Groups.Select(g => g.Name)))
            Assert.Contains("  " + command + " ", help);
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
    [InlineData(new[] { "--help" }, ExitCode.Ok, "how many times")]
    [InlineData(new[] { "--", "--upper" }, ExitCode.Ok, "--upper\n")]
    [InlineData(new[] { "--times", "-1", "x" }, ExitCode.Ok, "")]
    [InlineData(new[] { "x", "-nope" }, ExitCode.Usage, "")]
    public void A_command_parses_its_options_and_maps_bad_usage_to_exit_2(string[] args, int expected, string expectedOut)
    {
        var (code, output, error) = Run(c => ToolMain.Run(["echo", .. args], c, [new EchoCommand()], []));
        Assert.Equal(expected, code);
        if (args is ["--help"])
        {
            Assert.Contains("--times <N>", output);
            Assert.Contains(expectedOut, output);
        }
        else
            Assert.Equal(expectedOut, output.Replace("\r\n", "\n"));
        if (expected == ExitCode.Usage)
        {
            Assert.StartsWith("zq: ", error);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    [Fact]
    public void Progress_on_a_pipe_prints_nothing()
    {
        var error = new StringWriter();
        using (var bar = new ProgressBar(error, terminal: false, "pack", 100))
        {
            for (var i = 0; i < 100; i++)
                bar.Advance();
        }
        Assert.Equal("", error.ToString());
    }

    [Theory]
    [InlineData(-5L, 3L)]
    [InlineData(0L, -7L)]
    [InlineData(10L, 25L)]
    public void Progress_with_a_negative_or_overrun_count_stays_within_its_bar(long total, long report)
    {
        var error = new StringWriter();
        using (var bar = new ProgressBar(error, terminal: true, "get", total))
            bar.Report(report);
        Assert.DoesNotContain("(-", error.ToString());
        Assert.Matches(@"\] +(0|100)% \(\d+/\d+\)", error.ToString());
    }

    [Fact]
    public void Progress_on_a_terminal_redraws_one_line()
    {
        var error = new StringWriter();
        using (var bar = new ProgressBar(error, terminal: true, "get", 4))
            bar.Report(2);
        var text = error.ToString();
        // Redraws begin with "\r" and not "\n", so splitting on "\n" must leave a single piece.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\rget [###############...............]  50% (2/4)", text);
        // Only 2 of 4 was reported, so the full count at the end comes from disposing the bar.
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
