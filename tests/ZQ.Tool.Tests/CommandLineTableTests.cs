/*
 * Starts the built tool as a child process and checks what a shell user would see: exit code,
 * standard output and standard error. The constructor writes a small set of good and bad input
 * files, and the table rows refer to them through ROOT. Run turns a row into arguments with Words
 * and hands them to ChildProgram. One table covers parsing rules, another covers inputs that must
 * fail briefly, and the last test uses a pseudo-terminal to compare coloured, plain and piped
 * output.
 */
using System.Text.Json;
using Engine;
using TestServers;
using Tests.Shared;
using ZQ.AssetBundle;

namespace ZQ.Tool.Tests;

/// <summary>The tool run as its own process, as a user types it: the parser's rules, and command lines that must fail cleanly.</summary>
public sealed class CommandLineTableTests : IDisposable
{
    /// <summary>
    /// The tool's assembly has to lie beside the test assembly, since the path is built from the
    /// running tests' base directory.
    /// </summary>
    private static readonly string Zq = Path.Combine(AppContext.BaseDirectory, "ZQ.Tool.dll");
    private readonly string root = Directory.CreateTempSubdirectory("zq-lines-").FullName;

    public CommandLineTableTests()
    {
        // The two files list their keys in opposite order but differ only in the value of b, so an
        // order-sensitive diff would show more than one change.
        File.WriteAllText(Path.Combine(root, "a.json"), """{"b":2,"a":1}""");
        File.WriteAllText(Path.Combine(root, "b.json"), """{"a":1,"b":3}""");
        File.WriteAllText(Path.Combine(root, "not-a-folder"), "x");
        // A formula rather than a random source, so a failure can be repeated. The bytes start 0,
        // 131, 6, which is neither a gzip header nor JSON text.
        File.WriteAllBytes(Path.Combine(root, "random.bin"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 131 + (i >> 3))).ToArray());
        // The short timeout and zero retries keep a run brief if it gets as far as using the
        // network.
        File.WriteAllText(Path.Combine(root, "net.json"), """
            {"isConnectServer":true,"networkType":0,"settingList":[{"networkType":0,"protocolType":0,"hostName":"127.0.0.1:9","initialSharedKey":"table-test-initial-shared-key-0123456789"}],"timeoutSeconds":1,"retryCount":0}
            """);
        Directory.CreateDirectory(Path.Combine(root, "packs", "ui"));
        File.WriteAllText(Path.Combine(root, "packs", "ui", "title.txt"), "Kesto");
        var manifest = new CustomAssetBundleManifest();
        // Only the manifest exists, with no ui package beside it; dumping needs nothing more.
        manifest.Add("ui", [], Hash128.Compute([1, 2, 3]), 3, false);
        File.WriteAllBytes(Path.Combine(root, "manifest"), manifest.ToBytes());
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// With outputToFullDisk the child's standard output cannot be written, which tests the failure
    /// path of commands that otherwise succeed.
    /// </summary>
    private ChildProgram.Outcome Run(string line, bool outputToFullDisk = false, IDictionary<string, string?>? env = null) =>
        ChildProgram.Run(Zq, Words(line), env, outputToFullDisk);

    // Words split on spaces; ROOT is the test's folder and '' an empty word.
    private string[] Words(string line) => line.Split(' ').Select(w => w == "''" ? "" : w.Replace("ROOT", root)).ToArray();

    /// <summary>
    /// The last column has two meanings: for exit 0 it is a regular expression matched against
    /// standard output, for exit 2 it is literal text sought in standard error. That is why only
    /// the exit 0 rows escape their brackets.
    /// </summary>
    [Theory]
    [InlineData("--version", 0, "^\\d+\\.\\d+\\.\\d+")]
    [InlineData("--help", 0, "zq \\[command\\] \\[options\\]")]
    [InlineData("pack --help", 0, "--platform <P> \\(REQUIRED\\)")]
    [InlineData("diff ROOT/a.json ROOT/b.json", 0, "^  \\{")]
    [InlineData("manifest dump --max-size=4096 ROOT/manifest", 0, "\"name\": \"ui\"")]
    [InlineData("manifest dump --max-size 4096 ROOT/manifest", 0, "\"name\": \"ui\"")]
    [InlineData("pack --src=ROOT/packs --out=ROOT/site --folder=b --version=1 --platform=Linux", 0, "^packed ui ")]
    [InlineData("nope", 2, "Unrecognized command or argument 'nope'")]
    [InlineData("diff --colour ROOT/a.json ROOT/b.json", 2, "Unknown option '--colour'")]
    [InlineData("manifest dump --max-size lots ROOT/manifest", 2, "--max-size must be a positive number of bytes, not \"lots\"")]
    [InlineData("manifest dump --max-size", 2, "Required argument missing for option: '--max-size'")]
    [InlineData("pack --src ROOT/packs --out --folder b --version 1 --platform Linux", 2, "--out needs a value")]
    [InlineData("diff ROOT/a.json", 2, "Required argument 'B.json' missing")]
    public void The_parser_takes_both_forms_and_refuses_bad_usage_with_exit_2_and_the_reason(string line, int code, string pattern)
    {
        var run = Run(line);

        // Assert.True carries the child's error text into the failure message, which Assert.Equal
        // on the code would not show.
        Assert.True(code == run.Code, $"exit {run.Code}: {run.Err}");
        if (code == 0)
        {
            Assert.Matches(pattern, run.Out);
            Assert.Equal("", run.Err);
            return;
        }
        Assert.Equal("", run.Out);
        // Usage errors must be a single line with nothing on standard output, so a script reading
        // the output never takes an error for data.
        var error = Assert.Single(run.ErrLines);
        Assert.Contains(pattern, error);
        Assert.EndsWith("--help shows the usage)", error);
    }

    /// <summary>
    /// Rows with true repeat commands that normally succeed, and must exit 1 because their output
    /// is lost. The /dev/zero rows never reach end of file, so a reader without a size limit would
    /// not finish. Exit 2 marks refused option values, exit 1 a failure while working.
    /// </summary>
    [Theory]
    [InlineData("diff '' ''", 1, false)]
    [InlineData("diff /dev/zero ROOT/a.json", 1, false)]
    [InlineData("diff ROOT ROOT/a.json", 1, false)]
    [InlineData("diff ROOT/a.json ROOT/b.json", 1, true)]
    [InlineData("manifest dump /dev/zero", 1, false)]
    [InlineData("manifest dump ROOT/random.bin", 1, false)]
    [InlineData("manifest dump ROOT/manifest", 1, true)]
    [InlineData("--help", 1, true)]
    [InlineData("--version", 1, true)]
    [InlineData("pack --help", 1, true)]
    [InlineData("net play --config ROOT/net.json --data-dir ROOT/not-a-folder gate/open", 1, false)]
    [InlineData("net play --config ROOT/net.json --data-dir /proc/kesto-zq gate/open", 1, false)]
    [InlineData("net play --config /dev/zero --data-dir ROOT/net gate/open", 1, false)]
    [InlineData("net play --config ROOT/net.json --data-dir ROOT/net --basic-config ROOT/random.bin gate/open", 2, false)]
    [InlineData("tracker tickets --config /dev/zero", 1, false)]
    [InlineData("tracker members --config ROOT/random.bin", 1, false)]
    [InlineData("pack --src ROOT/packs --out ROOT/amiga --folder b --version 1 --platform Amiga", 2, false)]
    [InlineData("assets download --server http://127.0.0.1:9/ --folder b --version 1 --platform Amiga --cache ROOT/c ui", 2, false)]
    public void A_hostile_command_line_fails_in_one_line_without_a_stack_trace_within_bounded_memory(string line, int code, bool outputToFullDisk)
    {
        // The variable is set so that the tracker rows cannot fail merely for lack of a key; their
        // --config file is what is under test.
        var run = Run(line, outputToFullDisk, new Dictionary<string, string?> { ["ZQ_TRACKER_KEY"] = "k" });

        AssertOneCleanLine(run, code);
        // Has force for the row that packs to ROOT/amiga; the other rows never name that folder.
        Assert.False(Directory.Exists(Path.Combine(root, "amiga")), "a refused pack wrote nothing");
    }

    [SkippableFact]
    public void A_manifest_with_a_negative_package_size_fails_in_one_line()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        using var nginx = new NginxServer();
        var manifest = new CustomAssetBundleManifest();
        // The hash and the served file agree on the bytes 1, 2, 3, so the size of -3 is the one
        // wrong value.
        manifest.Add("ui", [], Hash128.Compute([1, 2, 3]), -3, false);
        nginx.WriteFile("b/1/Linux/CustomLinuxManifest", manifest.ToBytes());
        nginx.WriteFile("b/1/Linux/ui", [1, 2, 3]);

        var run = Run($"assets download --server {nginx.BaseUrl} --folder b --version 1 --platform Linux --cache ROOT/cache --timeout 5 ui");

        Assert.NotEqual(0, run.Code);
        Assert.DoesNotContain("Exception", run.Err + run.Out);
        // The error kind is left open, but the trimmed output must be exactly one line naming ui.
        Assert.Matches("^error [A-Za-z]+ ui$", run.Out.Trim());
    }

    [SkippableFact]
    public void On_a_terminal_diff_is_coloured_unless_NO_COLOR_and_progress_shows_only_there()
    {
        Skip.IfNot(ChildProgram.HasScript, "script (util-linux) is not installed, so no pseudo-terminal can be made");
        string[] diff = ["diff", Path.Combine(root, "a.json"), Path.Combine(root, "b.json")];

        // The same diff three ways: on a terminal, on a terminal with NO_COLOR, and through a pipe
        // as the reference text.
        var coloured = ChildProgram.RunOnTerminal(Zq, diff);
        var plain = ChildProgram.RunOnTerminal(Zq, diff, new Dictionary<string, string?> { ["NO_COLOR"] = "1" });
        var piped = ChildProgram.Run(Zq, diff);

        Assert.Equal(0, coloured.Code);
        // Code 36 is cyan for removed lines and 35 magenta for added ones; the reset comes before
        // the line ends.
        Assert.Contains("\u001b[36m-   \"b\": 2\u001b[0m", coloured.Out);
        Assert.Contains("\u001b[35m+   \"b\": 3\u001b[0m", coloured.Out);
        // A terminal gets .NET's own mode switches either way; colour is what NO_COLOR takes away.
        Assert.DoesNotMatch("\u001b\\[[0-9;]*m", plain.Out);
        Assert.Contains("-   \"b\": 2", plain.Out);
        // EndsWith rather than Equal, because the terminal run may begin with mode switches that
        // the pipe never gets.
        Assert.EndsWith(piped.Out, plain.Out);

        string[] pack = ["pack", "--src", Path.Combine(root, "packs"), "--out", Path.Combine(root, "site"), "--folder", "b", "--version", "1", "--platform", "Linux"];
        Assert.Contains("pack [##############################] 100%", ChildProgram.RunOnTerminal(Zq, pack).Out);
        // With --json the progress bar must vanish even on a terminal, or it would mix with the
        // lines to be parsed.
        var json = ChildProgram.RunOnTerminal(Zq, [.. pack, "--json"]);
        Assert.DoesNotContain("pack [", json.Out);
        // .NET switches the terminal's keypad mode on a terminal; the lines between are the command's.
        var lines = System.Text.RegularExpressions.Regex.Replace(json.Out, "\u001b(\\[\\?1[hl]|[=>])", "");
        // One package line for ui, then the manifest line. An escape sequence left in the text
        // would make the JSON parse throw.
        Assert.Equal(["packed", "manifest"], lines.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        var pipedPack = ChildProgram.Run(Zq, pack);
        Assert.Equal("", pipedPack.Err);
    }

    /// <summary>
    /// Shared check for failing runs: the expected code and a single error line starting with the
    /// tool's name.
    /// </summary>
    private static void AssertOneCleanLine(ChildProgram.Outcome run, int code)
    {
        Assert.True(code == run.Code, $"exit {run.Code}: {run.Err}");
        var line = Assert.Single(run.ErrLines);
        Assert.DoesNotContain("Exception", line);
        // Matches a stack frame such as "at Some.Type.Method(", so a trace is caught even when the
        // word Exception is absent.
        Assert.DoesNotMatch(@"\bat [\w.]+\(", line);
        Assert.StartsWith("zq", line);
    }
}
