using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Kesto;

namespace Bench;

/// <summary>The difficulty curve: the autoplay bot at each skill of the content over twelve seeds.</summary>
/// <remarks>
/// Each seed runs in a process of its own (the game's model is one per process), several at once. A run lasts at least
/// 36,000 frames (ten minutes of game time); a game still going then is played on to its end or to twenty minutes.
/// The table gives the median and spread of pancakes per game, the share of games that outlive twenty minutes and
/// the time to the tenth pancake, then checks the goals the content is tuned for.
/// </remarks>
public sealed class DifficultyBench : IBenchmark
{
    private const int Seeds = 12;
    private const int RunFrames = 36_000;
    private const int GameLimitFrames = 72_000;
    private const string OneRun = "--one";

    /// <summary>The skills measured, each a resource of the content; hands-off is the full one that never moves the dish.</summary>
    private static readonly string[] Skills = ["hands-off", "casual", "full"];

    public string Name => "difficulty";

    public string Description => "the bot hands-off, casual and at full skill over 12 seeds: pancakes a game and the goals of the stage table";

    public void Run(IReadOnlyList<string> args)
    {
        if (args.Count == 3 && args[0] == OneRun)
        {
            RunOne(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
            return;
        }
        var parallel = args.Count > 0 && int.TryParse(args[0], out var p) && p > 0 ? p : Math.Max(1, Environment.ProcessorCount / 2);
        var jobs = Skills.SelectMany(skill => Enumerable.Range(1, Seeds).Select(seed => (skill, seed))).ToList();
        var results = new Dictionary<string, List<Game>>();
        foreach (var skill in Skills)
            results[skill] = [];
        var clock = Stopwatch.StartNew();
        var done = 0;
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, job =>
        {
            var games = Spawn(job.skill, job.seed);
            lock (results)
            {
                results[job.skill].AddRange(games);
                done++;
                Console.Error.Write($"\r{done}/{jobs.Count} runs, {clock.Elapsed.TotalSeconds:F0} s");
            }
        });
        Console.Error.WriteLine();
        Print(results);
    }

    /// <summary>One finished (or cut-off) game: its count, its length and when its tenth pancake landed.</summary>
    private sealed record Game(int Seed, int Count, int Frames, int TenthFrame, bool Ended);

    private static List<Game> Spawn(string skill, int seed)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The bench cannot find its own executable.");
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet Bench.dll" when started that way.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(DifficultyBench).Assembly.Location);
        foreach (var a in new[] { "difficulty", OneRun, skill, seed.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The bench could not start a run.");
        var games = new List<Game>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            if (f.Length == 5 && f[0] == "game")
                games.Add(new Game(seed, int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture),
                    int.Parse(f[3], CultureInfo.InvariantCulture), f[4] == "ended"));
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"The run of {skill} with seed {seed} failed with exit code {process.ExitCode}.");
        return games;
    }

    /// <summary>Plays one seed with one skill and prints a line per game: count, frames, frame of the tenth pancake, ended or cut.</summary>
    private static void RunOne(string skillName, int seed)
    {
        var root = Directory.CreateTempSubdirectory("kesto-difficulty-").FullName;
        try
        {
            Engine.Diagnostics.Log.WriteToConsole = false;
            using var host = new HeadlessHost(new EngineOptions { Seed = seed, DataDir = root });
            KestoApp.Register(host.Engine, new LaunchOptions { Headless = true });
            var skill = KestoApp.LoadSkill(host.Engine.Resources, skillName);
            host.Engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, () => AutoplayBot.Create(skill, seed));
            host.Engine.Start(KestoApp.FirstScene);
            PlayModel? play = null;
            var recorded = false;
            int startFrame = 0, tenthFrame = -1;
            for (var frame = 1; ; frame++)
            {
                host.Step();
                var now = MainGameModel.Instance.Play;
                if (now != play)
                {
                    play = now;
                    recorded = false;
                    startFrame = frame;
                    tenthFrame = -1;
                }
                var running = play is { Result: GameResult.None };
                if (play != null && !recorded)
                {
                    if (tenthFrame < 0 && play.Count >= 10)
                        tenthFrame = frame - startFrame;
                    var length = frame - startFrame;
                    if (!running || length >= GameLimitFrames)
                    {
                        // The result screen keeps the ended game's model until the next starts: count it once.
                        recorded = true;
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game {play.Count} {length} {tenthFrame} {(running ? "cut" : "ended")}"));
                        if (running)
                            break;
                    }
                }
                // Past the run's length, only a game still in play keeps the run going.
                if (frame >= RunFrames && !(running && !recorded))
                    break;
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Print(Dictionary<string, List<Game>> results)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{"skill",-10} {"games",5} {"median",7} {"min",5} {"max",5} {"past 20 min",11} {"10th at (s, median)",19} {"10th at (s, max)",16}"));
        var medians = new Dictionary<string, double>();
        foreach (var (skill, games) in results)
        {
            var counts = games.Select(g => g.Count).OrderBy(c => c).ToList();
            var tenth = games.Where(g => g.TenthFrame >= 0).Select(g => g.TenthFrame / 60.0).OrderBy(t => t).ToList();
            medians[skill] = Median(counts.Select(c => (double)c).ToList());
            Console.WriteLine(string.Create(inv,
                $"{skill,-10} {games.Count,5} {medians[skill],7:F1} {counts.FirstOrDefault(),5} {counts.LastOrDefault(),5} {games.Count(g => !g.Ended),11} " +
                $"{(tenth.Count > 0 ? Median(tenth) : double.NaN),19:F1} {(tenth.Count > 0 ? tenth[^1] : double.NaN),16:F1}"));
        }
        var full = results["full"];
        var ratio = medians["casual"] / Math.Max(1.0, medians["hands-off"]);
        var allTenth = results.Values.SelectMany(g => g).Where(g => g.TenthFrame >= 0).Select(g => g.TenthFrame / 60.0).ToList();
        Console.WriteLine(string.Create(inv, $"hands-off median: {medians["hands-off"]:F1} (goal at most 12) {(medians["hands-off"] <= 12 ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"casual / hands-off median: {ratio:F2} (goal at least 2) {(ratio >= 2 ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"full median: {medians["full"]:F1} (goal 200-400) {(medians["full"] is >= 200 and <= 400 ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"full games past 20 minutes: {full.Count(g => !g.Ended)} (goal 0) {(full.All(g => g.Ended) ? "met" : "MISSED")}"));
        var slowest = allTenth.Count > 0 ? allTenth.Max() : double.NaN;
        Console.WriteLine(string.Create(inv, $"slowest tenth pancake: {slowest:F1} s (goal within 20 s) {(slowest <= 20 ? "met" : "MISSED")}"));
    }

    private static double Median(List<double> sorted)
    {
        if (sorted.Count == 0)
            return 0;
        sorted.Sort();
        var m = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }
}
