using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Kesto;

namespace Bench;

/// <summary>The whole headless game under the autoplay bot: time and allocation per frame as the tower grows.</summary>
/// <remarks>
/// The stage table is replaced (in a temporary copy of the content) by one quick row with no spread, so that the
/// tower reaches 500 pancakes in minutes; the physics, the contact graph, freezing, the dish and the screens are the
/// game's own. Each checkpoint times 600 frames once the count is reached.
/// </remarks>
public sealed class GameBench : IBenchmark
{
    private static readonly int[] Checkpoints = [50, 200, 500];
    private const int MeasuredFrames = 600;

    public string Name => "game";

    public string Description => "headless game under the bot: ms per frame (median, p99) and bytes per frame at 50, 200 and 500 pancakes";

    public void Run(IReadOnlyList<string> args)
    {
        var root = Directory.CreateTempSubdirectory("kesto-bench-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
            File.WriteAllText(Path.Combine(content, "Resources", "StageMaster.json"), """
                { "param": [ { "id": 1, "count": "0-9999", "interval": "0.25", "fryingpanMoveTime": "0.1",
                  "pancakeMoveTime": "0.6", "area": 0.0, "freezeOffset": 0.45 } ] }
                """);
            Engine.Diagnostics.Log.WriteToConsole = false;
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
        foreach (var target in Checkpoints)
        {
            // Play until the count is reached (or the game ends, which a quick row with no spread rarely allows).
            while (Count() < target)
            {
                host.Step();
                if (clock.Elapsed > TimeSpan.FromMinutes(10))
                {
                    Console.WriteLine($"stopped: {Count()} pancakes after {clock.Elapsed.TotalSeconds:F0} s");
                    return;
                }
            }
            var times = new double[MeasuredFrames];
            var bytes = new long[MeasuredFrames];
            var gc0 = GC.CollectionCount(0);
            var countBefore = Count();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                var b = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                host.Step();
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b;
            }
            var created = Count() - countBefore;
            Array.Sort(times);
            var sortedBytes = bytes.OrderBy(x => x).ToArray();
            var zeroFrames = bytes.Count(x => x == 0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{target,4} pancakes: median {times[MeasuredFrames / 2]:F3} ms, p99 {times[(int)(MeasuredFrames * 0.99)]:F3} ms, " +
                $"max {times[^1]:F3} ms; bytes/frame mean {bytes.Average():F0}, median {sortedBytes[MeasuredFrames / 2]}, " +
                $"frames with no allocation {zeroFrames}/{MeasuredFrames}; {created} pancakes landed meanwhile; gen-0 GCs {GC.CollectionCount(0) - gc0}"));
        }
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
