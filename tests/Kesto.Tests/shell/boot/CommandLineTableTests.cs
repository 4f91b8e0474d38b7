/*
 * Starts the built Kesto.dll as a child process and judges it by exit code, standard output and
 * standard error, as a shell user would see them. The table test covers good and bad option lines;
 * the other two cover an output that cannot be written and a machine with no sound device. Each
 * test gets a temporary folder for game data, removed afterwards, so the runs touch no real save.
 */
namespace Kesto.Tests;

/// <summary>The game's command line run as its own process: both option forms, --help and --version, and bad usage in one line.</summary>
public sealed class CommandLineTableTests : IDisposable
{
    /// <summary>
    /// The game's program as it lies beside the built tests.
    /// </summary>
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "Kesto.dll");
    /// <summary>
    /// xUnit creates the class anew for each test case, so each table row starts with an empty
    /// folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("kesto-lines-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// How the last column is read depends on the row. With exit code 2 it is plain text the one
    /// error line must contain; with code 0 and a leading '-' it is plain text somewhere in the
    /// output; otherwise it is a regular expression. In the summary rows ^ and $ make the summary
    /// the whole output, so a stray line before it fails.
    /// </summary>
    [Theory]
    [InlineData("--version", 0, "^\\d+\\.\\d+\\.\\d+")]
    [InlineData("-h", 0, "--frames <N>")]
    [InlineData("--help", 0, "--window <WxH>")]
    [InlineData("--headless --frames=3 --data-dir=ROOT/data", 0, "^Kesto: 3 frames, 0 games played, best score 0, level 1\n$")]
    [InlineData("--headless --frames 3 --data-dir ROOT/data --seed -7", 0, "^Kesto: 3 frames, 0 games played, best score 0, level 1\n$")]
    [InlineData("--headless --autoplay --frames 30000 --seed 5", 0, "^Kesto: 30000 frames, [1-9][0-9]* games played, best score [1-9][0-9]*, level [1-9][0-9]*\n$")]
    [InlineData("--example demo --headless --frames 3 --data-dir ROOT/data", 0, "--example demo opens only with --debug")]
    [InlineData("--frames x", 2, "--frames needs a whole number, not 'x'")]
    [InlineData("--frames=0", 2, "--frames needs a number from 1")]
    [InlineData("--frames 1 --frames 2", 2, "expects a single argument but 2 were provided")]
    [InlineData("--seed 99999999999", 2, "--seed is out of range")]
    [InlineData("--seed=-99999999999999999999999", 2, "--seed is out of range")]
    [InlineData("--nope", 2, "'--nope'")]
    [InlineData("--data-dir --headless", 2, "--data-dir needs a value")]
    [InlineData("--headless --screenshot ROOT/s.png", 2, "--screenshot needs the window")]
    [InlineData("--screenshot ROOT/missing/s.png --frames 1", 2, "does not exist")]
    [InlineData("--screenshot ROOT/shots/ --frames 1", 2, "needs a file name, not the folder")]
    [InlineData("--window 99999x99999", 2, "at most 16384x16384")]
    [InlineData("--window=wide", 2, "needs a size such as 450x800")]
    [InlineData("--example nope --debug", 2, "--example needs one of demo, password, network")]
    [InlineData("--content-version ../2", 2, "--content-version needs one folder name of letters, digits, '.', '-' or '_', not '../2'")]
    [InlineData("--content-version ..", 2, "--content-version needs one folder name")]
    public void The_game_takes_both_forms_and_refuses_bad_usage_in_one_line_with_exit_2(string line, int code, string pattern)
    {
        // ROOT is replaced after the split, so a temporary path with a space stays one argument;
        // for the same reason no argument written in the table can contain a space. The
        // environment variable keeps the rows without --data-dir inside the temporary folder too.
        var run = ChildProgram.Run(Game, line.Split(' ').Select(w => w.Replace("ROOT", root)), new Dictionary<string, string?> { ["KESTO_DATA_DIR"] = Path.Combine(root, "data") });

        // The child's error text goes into the failure message, since an exit code alone says
        // little.
        Assert.True(code == run.Code, $"exit {run.Code}: {run.Err}");
        Assert.DoesNotContain("Exception", run.Err);
        if (code == 2)
        {
            // A refused command line prints nothing on standard output, so a script reading it
            // gets no half result.
            Assert.Equal("", run.Out);
            var error = Assert.Single(run.ErrLines);
            Assert.Contains(pattern, error);
            Assert.EndsWith("(Kesto --help shows the usage)", error);
            // A refused screenshot path leaves nothing behind.
            Assert.False(Directory.Exists(Path.Combine(root, "missing")) || Directory.Exists(Path.Combine(root, "shots")));
        }
        else if (pattern.StartsWith('-'))
        {
            // The --example row is a run that goes on with exit code 0, so its notice is on
            // standard error, while the help text is on standard output.
            Assert.Contains(pattern, line.StartsWith("--example", StringComparison.Ordinal) ? run.Err : run.Out);
        }
        else
        {
            Assert.Matches(pattern, run.Out);
        }
    }

    /// <summary>
    /// For --version and --help the output is the whole purpose, so failing to write it gives exit
    /// code 1. A headless run has done its work by then, so it keeps code 0 and only warns.
    /// </summary>
    [Fact]
    public void A_full_standard_output_is_one_line_for_help_and_version_and_costs_a_headless_run_only_its_summary()
    {
        foreach (var words in new[] { "--version", "--help" })
        {
            var refused = ChildProgram.Run(Game, [words], outputToFullDisk: true);
            Assert.Equal(1, refused.Code);
            Assert.Equal("Kesto: cannot write the output: No space left on device", Assert.Single(refused.ErrLines));
        }

        var run = ChildProgram.Run(Game, ["--headless", "--frames", "3", "--data-dir", Path.Combine(root, "data")], outputToFullDisk: true);

        Assert.Equal(0, run.Code);
        Assert.Contains(run.ErrLines, l => l.EndsWith("[Warning] The summary could not be written to standard output: No space left on device", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", run.Err);
    }

    /// <summary>
    /// Needs a display, because only a run without --headless opens a window and the sound device.
    /// </summary>
    [SkippableFact]
    public void A_window_run_without_a_sound_device_says_so_in_one_warning_and_nothing_else_of_the_sound_library()
    {
        WindowTest.SkipWithoutDisplay();
        // The presence of any entry in /dev/snd is taken as a sound device. Where that folder does
        // not exist the test goes on.
        Skip.If(Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(), "this machine has a sound device, so nothing fails to open");

        var run = ChildProgram.Run(Game, ["--frames", "10", "--data-dir", Path.Combine(root, "data")]);

        Assert.True(run.Code == 0, run.Err);
        // Exactly one line may report the missing device, and the sound library's own messages
        // must not reach standard error.
        Assert.Single(run.ErrLines, l => l.Contains("No audio device could be opened", StringComparison.Ordinal));
        Assert.DoesNotContain(run.ErrLines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
    }
}
