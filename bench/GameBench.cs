/*
 * Lets the bot play one headless game session and measures the cost of a frame at three tower
 * heights. Run prepares the content, the host and the optional screen size, then Measure goes
 * through the checkpoints in rising order on that same host. For each one BenchGame plays up to
 * the target count and Time samples a window of frames, sorting them by what happened to the
 * pancakes so that allocation can be blamed on creation, on other pancake events or on plain
 * steady play. Figures are printed and added to BenchTable with their goals.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Kesto;

namespace Bench;

/// <summary>The whole headless game under the autoplay bot: time and allocation per frame as the tower grows.</summary>
/// <remarks>
/// The tower is grown by the game's own play with the bench's content (<see cref="BenchGame"/>), which does not depend
/// on the game's difficulty; 1,000 can take a few minutes. Each checkpoint times <see cref="MeasuredFrames"/> frames
/// once the count is reached; a window in which a game ended timed title and result frames, so it is thrown away and
/// the next game is played up to the checkpoint again.
/// </remarks>
public sealed class GameBench : IBenchmark
{
    private static readonly int[] Checkpoints = [100, 500, 1000];
    private const int MeasuredFrames = 600;
    /// <summary>
    /// Limits how many windows a checkpoint may lose to ended games before it is reported as having
    /// no clean one.
    /// </summary>
    private const int Attempts = 8;

    public string Name => "game";

    public string Description => "headless game under the bot: ms per frame (median, p99) and bytes per frame at 100, 500 and 1000 pancakes; [WxH] plays on a screen of that size (450x800 by default)";

    public void Run(IReadOnlyList<string> args)
    {
        var size = args.Count > 0 ? ParseSize(args[0]) : null;
        // ParseSize gives null for text it rejects, so null together with an argument means bad
        // input, while null alone means the default screen.
        if (args.Count > 0 && size == null)
        {
            Console.Error.WriteLine($"game: '{args[0]}' is not a screen size such as 1920x1080.");
            return;
        }
        // Declared outside the try so that it is disposed last: the host, which uses its data and
        // content directories, is gone by then.
        using var game = BenchGame.Create();
        try
        {
            Engine.Diagnostics.Log.WriteToConsole = Environment.GetEnvironmentVariable("BLOG") == "1";
            using var host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = game.DataDir, ContentRoot = game.ContentRoot });
            // A landscape screen plays the game a window of that shape plays, without drawing it.
            if (size is var (width, height))
            {
                host.ResizeScreen(width, height);
                Console.WriteLine($"screen {width}x{height}");
            }
            KestoApp.Start(host.Engine, new LaunchOptions { Headless = true, Autoplay = true });
            Measure(host);
        }
        finally
        {
            // The log switch is static and outlives this run, so it is turned back on even when
            // the run throws.
            Engine.Diagnostics.Log.WriteToConsole = true;
        }
    }

    /// <summary>
    /// Accepts exactly two plain decimal numbers around a lower-case x, each from 1 to 16384.
    /// "1920x1080" gives (1920, 1080); "0x600", "+800x600", "800 x 600" and "800X600" give null, as
    /// does a number too large for an int.
    /// </summary>
    private static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        return null;
    }

    private static void Measure(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        // Keeps the p99 of each finished checkpoint, because the goal at 1,000 is relative to the
        // one at 100.
        var p99s = new Dictionary<int, double>();
        foreach (var target in Checkpoints)
        {
            Window? kept = null;
            for (var attempt = 0; attempt < Attempts && kept == null; attempt++)
            {
                // A false result ends the attempts for this target; kept is then still null, and
                // the checkpoint is reported without a window.
                if (!BenchGame.PlayUpTo(() => host.Step(), target, clock))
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
            // A window may hold no steady frame, so the division is guarded.
            var steadyPerFrame = w.SteadyFrames == 0 ? 0 : (double)w.SteadyBytes / w.SteadyFrames;
            var goal = target == 500 ? "median <= 0.25 ms, p99 <= 0.8 ms" : "-";
            bool? met = target == 500 ? w.P99 <= 0.8 && w.Median <= 0.25 : null;
            // Overrides the empty goal only if the checkpoint at 100 gave a clean window. With a
            // p99 of 0.500 ms there, the limit here is 0.650 ms.
            if (target == 1000 && p99s.TryGetValue(100, out var p100))
            {
                met = w.P99 <= 1.3 * p100;
                goal = string.Create(CultureInfo.InvariantCulture, $"p99 <= 1.3 x {p100:F3} ms (100)");
            }
            BenchTable.Add(new BenchTable.Row($"game, {target} stacked", BenchTable.Ms(w.Median), BenchTable.Ms(w.P99),
                string.Create(CultureInfo.InvariantCulture, $"{steadyPerFrame:F1} steady, {w.Created} create frames"), goal, met));
            // SteadyFrames minus SteadyZero is the number of steady frames that did allocate; a
            // single byte in one of them misses the goal.
            BenchTable.Add(new BenchTable.Row($"game, {target} stacked: steady frames", "-", "-",
                string.Create(CultureInfo.InvariantCulture, $"{w.SteadyBytes} B in {w.SteadyFrames - w.SteadyZero} of {w.SteadyFrames}"),
                "0 B in every steady frame", w.SteadyBytes == 0));
            // With no creating frame the average is 0, yet the goal is not met, since nothing was
            // measured.
            var perCreate = w.Created == 0 ? 0 : (double)w.CreateBytes / w.Created;
            BenchTable.Add(new BenchTable.Row($"game, {target} stacked: creating a pancake", "-", "-",
                string.Create(CultureInfo.InvariantCulture, $"{perCreate:F0} a frame ({w.Created} frames)"), "<= 1 KB a frame", w.Created > 0 && perCreate <= 1024));
        }
    }

    /// <summary>
    /// Created, EventFrames and SteadyFrames count frames and add up to MeasuredFrames, as each
    /// frame falls into one class. Landed is instead the rise of the pancake count over the window.
    /// </summary>
    private readonly record struct Window(double Median, double P99, double Max, int Created, int Landed, int EventFrames, long LandBytes, int SteadyFrames,
        int SteadyZero, long SteadyBytes, long CreateBytes, int Gcs, int Bodies, bool GameEnded);

    /// <summary>
    /// Steps the host MeasuredFrames times and classes each frame by comparing the pancake state
    /// before and after it. It only reports that a game ended; Measure decides to drop the window.
    /// </summary>
    private static Window Time(HeadlessHost host)
    {
        var times = new double[MeasuredFrames];
        var gc0 = GC.CollectionCount(0);
        // Remembered so that a new game started inside the window can be told from the one being
        // measured.
        var play = MainGameModel.Instance.Play;
        var countBefore = BenchGame.Count;
        var spawner = SceneObject.FindFirst<FallObjectManager>() ?? throw new InvalidOperationException("No spawner in the game scene.");
        int steady = 0, steadyZero = 0, created = 0, landings = 0;
        long steadyBytes = 0, createBytes = 0, landBytes = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var state = BenchGame.PancakeState(spawner);
            // Read after the state snapshot and again before the next one, so that only the step's
            // own allocation on this thread is counted.
            var b = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - b;
            var after = BenchGame.PancakeState(spawner);
            // Creation is tested first: a frame that creates one pancake while another lands
            // counts as a creating frame, with all its bytes.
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
        // Two cases: the model was replaced because another game began, or it is the same one but
        // already has a result.
        var ended = MainGameModel.Instance.Play != play || play?.Result != GameResult.None;
        Array.Sort(times);
        // The times are sorted by now: of 600 frames, index 300 is taken as the median, 594 as the
        // p99 and the last as the maximum.
        return new Window(times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.99)], times[^1], created, BenchGame.Count - countBefore, landings, landBytes,
            steady, steadyZero, steadyBytes, createBytes, GC.CollectionCount(0) - gc0, host.Engine.Physics.BodyCount, ended);
    }
}
