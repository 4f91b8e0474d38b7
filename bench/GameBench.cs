using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Kesto;

namespace Bench;

/// <summary>The whole headless game under the autoplay bot: time and allocation per frame as the tower grows.</summary>
/// <remarks>
/// The tower is grown by the game's own play, but with bench content that does not depend on the game's difficulty:
/// the stage table is replaced (in a temporary copy of the content) by one row with no spread, and the bot's skill by a
/// fixed full one. Bot games still end now and then (a pancake slides off the top); the bench plays the next game up
/// to the checkpoint again, so 1,000 can take a few minutes. The physics, the contact graph,
/// freezing, the dish and the screens are the game's own. Each checkpoint times <see cref="MeasuredFrames"/> frames
/// once the count is reached; a window in which a game ended timed title and result frames, so it is thrown away and
/// the next game is played up to the checkpoint again.
/// </remarks>
public sealed class GameBench : IBenchmark
{
    private static readonly int[] Checkpoints = [100, 500, 1000];
    private const int MeasuredFrames = 600;
    private const int Attempts = 8;

    // A toss a second, the bot without reaction delay or aiming error: quick tosses pile loose pancakes that slide off,
    // and a bot game that ends long before a thousand would make the checkpoint unreachable.
    private const string Interval = "1.0";
    private const int Reaction = 0;
    private const string AimError = "0";
    private const float Friction = 1.2f;

    public string Name => "game";

    public string Description => "headless game under the bot: ms per frame (median, p99) and bytes per frame at 100, 500 and 1000 pancakes";

    public void Run(IReadOnlyList<string> args)
    {
        var root = Directory.CreateTempSubdirectory("kesto-bench-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
            File.WriteAllText(Path.Combine(content, "Resources", "StageMaster.json"), $$"""
                { "param": [ { "id": 1, "count": "0-9999", "interval": "{{Interval}}", "fryingpanMoveTime": "0.1",
                  "pancakeMoveTime": "0.6", "area": 0.0, "freezeOffset": 0.45 } ] }
                """);
            File.WriteAllText(Path.Combine(content, "Resources", "AutoplaySkill.json"), $$"""
                { "reactionFrames": {{Reaction}}, "aimError": {{AimError}}, "maxFingerSpeed": 60, "titleWait": 0.5, "playsDish": true }
                """);
            // Grippier pancakes slide off the top less often, so fewer bot games end before the last checkpoint; the
            // physics work per step is the same.
            var configPath = Path.Combine(content, "Resources", "GameConfig.json");
            var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
            config["fallObject"]!["Friction"] = Friction;
            File.WriteAllText(configPath, config.ToJsonString());
            Engine.Diagnostics.Log.WriteToConsole = Environment.GetEnvironmentVariable("BLOG") == "1";
            using var host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = Path.Combine(root, "data"), ContentRoot = content });
            KestoApp.Start(host.Engine, new LaunchOptions { Headless = true, Autoplay = true });
            Measure(host);
        }
        finally
        {
            Engine.Diagnostics.Log.WriteToConsole = true;
            Directory.Delete(root, true);
        }
    }

    private static void Measure(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        var p99s = new Dictionary<int, double>();
        foreach (var target in Checkpoints)
        {
            Window? kept = null;
            for (var attempt = 0; attempt < Attempts && kept == null; attempt++)
            {
                if (!PlayUpTo(host, target, clock))
                    break;
                var window = Time(host);
                if (window.GameEnded)
                    Console.WriteLine($"{target,5} pancakes: a game ended in the timed window; thrown away, playing up to {target} again");
                else
                    kept = window;
            }
            if (kept is not { } w)
            {
                Console.WriteLine($"{target,5} pancakes: no clean window after {Attempts} attempts");
                continue;
            }
            p99s[target] = w.P99;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{target,5} pancakes: median {w.Median:F3} ms, p99 {w.P99:F3} ms, max {w.Max:F3} ms; " +
                $"{w.Created} pancakes created, {w.Landed} landed; {w.EventFrames} release/hand-over/landing frames: {w.LandBytes} B in all; steady frames {w.SteadyFrames}: allocation-free {w.SteadyZero}, " +
                $"{w.SteadyBytes} B in all; frames creating a pancake {w.Created}: {w.CreateBytes} B in all; gen-0 GCs {w.Gcs}; " +
                $"bodies in the physics world {w.Bodies}"));
            var steadyPerFrame = w.SteadyFrames == 0 ? 0 : (double)w.SteadyBytes / w.SteadyFrames;
            var goal = target == 500 ? "p99 <= 1.0 ms, median <= 0.4 ms, 0 B steady" : "p99 within 1.3x of 100";
            bool? met = target == 500 ? w.P99 <= 1.0 && w.Median <= 0.4 && w.SteadyBytes == 0 : null;
            if (target == 1000 && p99s.TryGetValue(100, out var p100))
            {
                met = w.P99 <= 1.3 * p100;
                goal = string.Create(CultureInfo.InvariantCulture, $"p99 <= 1.3 x {p100:F3} ms (100)");
            }
            BenchTable.Add(new BenchTable.Row($"game, {target} stacked", BenchTable.Ms(w.Median), BenchTable.Ms(w.P99),
                string.Create(CultureInfo.InvariantCulture, $"{steadyPerFrame:F1} steady, {w.Created} create frames"), goal, met));
        }
    }

    /// <summary>Steps until the current game has <paramref name="target"/> pancakes; false when that takes too long.</summary>
    private static bool PlayUpTo(HeadlessHost host, int target, Stopwatch clock)
    {
        var play = MainGameModel.Instance.Play;
        while (Count() < target)
        {
            host.Step();
            if (MainGameModel.Instance.Play != play)
            {
                if (play != null)
                    Console.WriteLine($"      a game ended at {play.Count} pancakes on the way to {target}");
                play = MainGameModel.Instance.Play;
            }
            if (clock.Elapsed > TimeSpan.FromMinutes(20))
            {
                Console.WriteLine($"stopped: {Count()} pancakes after {clock.Elapsed.TotalSeconds:F0} s");
                return false;
            }
        }
        return true;
    }

    private readonly record struct Window(double Median, double P99, double Max, int Created, int Landed, int EventFrames, long LandBytes, int SteadyFrames,
        int SteadyZero, long SteadyBytes, long CreateBytes, int Gcs, int Bodies, bool GameEnded);

    private static Window Time(HeadlessHost host)
    {
        var times = new double[MeasuredFrames];
        var gc0 = GC.CollectionCount(0);
        var play = MainGameModel.Instance.Play;
        var countBefore = Count();
        var spawner = SceneObject.FindFirst<FallObjectManager>() ?? throw new InvalidOperationException("No spawner in the game scene.");
        int steady = 0, steadyZero = 0, created = 0, landings = 0;
        long steadyBytes = 0, createBytes = 0, landBytes = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var state = PancakeState(spawner);
            var b = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - b;
            var after = PancakeState(spawner);
            if (after.Created != state.Created)
            {
                created++;
                createBytes += bytes;
            }
            else if (after != state)
            {
                // Released from the pan, handed to physics at the end of the arc, or landed: once per pancake.
                landings++;
                landBytes += bytes;
            }
            else
            {
                steady++;
                steadyBytes += bytes;
                if (bytes == 0)
                    steadyZero++;
            }
        }
        var ended = MainGameModel.Instance.Play != play || play?.Result != GameResult.None;
        Array.Sort(times);
        return new Window(times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.99)], times[^1], created, Count() - countBefore, landings, landBytes,
            steady, steadyZero, steadyBytes, createBytes, GC.CollectionCount(0) - gc0, host.Engine.Physics.BodyCount, ended);
    }

    /// <summary>How far each pancake of the game has got: created, out of the pan, falling under physics, counted.</summary>
    private static (int Created, int OutOfPan, int Dynamic, int Counted) PancakeState(FallObjectManager spawner)
    {
        var list = spawner.ObjectList;
        int outOfPan = 0, dynamic = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.IsDestroyed)
                continue;
            if (p.Transform.Parent == spawner.Transform)
                outOfPan++;
            if (p.rigidbody is { IsKinematic: false })
                dynamic++;
        }
        return (list.Count, outOfPan, dynamic, Count());
    }

    private static int Count() => MainGameModel.Instance.Play?.Count ?? 0;

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
