/*
 * Runs the built server as a child process with one command line per case, and checks the exit
 * code and what it prints. The constructor writes a valid net.json into a new temporary folder,
 * the test puts that folder's path in place of ROOT, and Dispose deletes the folder. xUnit builds
 * a new instance for each row, so no two rows share it.
 */
using Tests.Shared;

namespace GameServer.Tests;

/// <summary>The game server's command line run as its own process: the same parser rules as the game's and the tool's.</summary>
public sealed class CommandLineFormTests : IDisposable
{
    private static readonly string Server = Path.Combine(AppContext.BaseDirectory, "GameServer.dll");
    private readonly string root = Directory.CreateTempSubdirectory("gameserver-lines-").FullName;

    public CommandLineFormTests() =>
        File.WriteAllText(Path.Combine(root, "net.json"), """
            {"networkType":0,"settingList":[{"networkType":0,"initialSharedKey":"server-lines-initial-shared-key-0123456789"}]}
            """);

    public void Dispose() => Directory.Delete(root, true);

    [Theory]
    [InlineData("--version", 0, "^\\d+\\.\\d+\\.\\d+")]
    [InlineData("--help", 0, "--rate-limit <N>")]
    [InlineData("--nope", 2, "'--nope'")]
    [InlineData("--config", 2, "Required argument missing for option: '--config'")]
    [InlineData("--config ROOT/net.json --rate-limit lots", 2, "--rate-limit takes a whole number from 0 to 1000000, not \"lots\"")]
    [InlineData("--config=ROOT/net.json --rate-limit=lots", 2, "--rate-limit takes a whole number from 0 to 1000000, not \"lots\"")]
    [InlineData("--config ROOT/net.json --urls --drain 1", 2, "--urls needs a value")]
    public void The_server_takes_both_forms_and_refuses_bad_usage_in_one_line_with_exit_2(string line, int code, string pattern)
    {
        // The data directory lies inside the temporary folder, so what the server stores there
        // goes when Dispose deletes it.
        var run = ChildProgram.Run(Server, line.Split(' ').Select(w => w.Replace("ROOT", root)), new Dictionary<string, string?> { ["GAMESERVER_DATA_DIR"] = Path.Combine(root, "data") });

        Assert.True(code == run.Code, $"exit {run.Code}: {run.Err}");
        if (code == 0)
        {
            // Here the pattern is a regular expression; for exit 2, below, it is plain text that
            // the single error line must contain.
            Assert.Matches(pattern, run.Out);
            return;
        }
        var error = Assert.Single(run.ErrLines);
        Assert.Contains(pattern, error);
        Assert.EndsWith("(GameServer --help shows the usage)", error);
    }
}
