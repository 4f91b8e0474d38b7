using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Kesto;

namespace Bench;

/// <summary>The game in a real full-HD window under the bot: whole-frame time (update, draw and present) as the tower grows.</summary>
/// <remarks>
/// The tower is grown with the bench's game (<see cref="BenchGame"/>) by engine frames that are not drawn, as fast as
/// the host runs them; at each checkpoint the window frames are timed unpaced, so the figure is the cost of a frame and
/// not the 60 fps cap. Timed frames are given the fixed 1/60 s step, so the game plays as it does headless. Run it
/// under a virtual screen at least as large as the window:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench -- window</c>.
/// </remarks>
public sealed class WindowBench : IBenchmark
{
    private static readonly int[] Checkpoints = [100, 500];
    private const int Width = 1920;
    private const int Height = 1080;
    private const int WarmUpFrames = 60;
    private const int MeasuredFrames = 600;
    private const int Attempts = 8;

    public string Name => "window";

    public string Description => $"the game in a {Width}x{Height} window under the bot, unpaced: ms per whole frame (median, p99) at 100 and 500 pancakes";

    public void Run(IReadOnlyList<string> args)
    {
        var multisampling = new WindowHostOptions().Multisampling;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--multisampling" && i + 1 < args.Count && Enum.TryParse<Multisampling>(args[i + 1], ignoreCase: true, out var chosen))
                (multisampling, i) = (chosen, i + 1);
            else
            {
                Console.Error.WriteLine($"window: unknown argument '{args[i]}' (--multisampling auto|on|off)");
                return;
            }
        }
        if (DisplayCheck.WhyNoWindow() is { } why)
        {
            Console.WriteLine($"window: skipped. {why} Run it under a virtual screen: xvfb-run -a -s \"-screen 0 {Width}x{Height}x24\" dotnet run -c Release --project bench -- window");
            BenchTable.Add(new BenchTable.Row($"window {Width}x{Height}, 500 stacked", "skipped", "skipped", "-", "no display", null));
            return;
        }
        using var game = BenchGame.Create();
        try
        {
            Engine.Diagnostics.Log.WriteToConsole = Environment.GetEnvironmentVariable("BLOG") == "1";
            var windowOptions = new WindowHostOptions { Width = Width, Height = Height, Multisampling = multisampling };
            using var host = new WindowHost(new EngineOptions { Seed = 1, DataDir = game.DataDir, ContentRoot = game.ContentRoot }, windowOptions);
            KestoApp.Start(host.Engine, new LaunchOptions { Autoplay = true });
            WindowHost.OpenWindow(windowOptions, "Kesto bench");
            try
            {
                host.OpenPipeline();
                Console.WriteLine($"graphics device: {host.Engine.GraphicsDeviceName}; multisampling {multisampling}: {(host.Pipeline.Multisampled ? "on" : "off")}; load average {LoadAverage()}");
                Measure(host);
            }
            finally
            {
                host.Pipeline.Close();
                WindowHost.CloseWindow();
            }
        }
        finally
        {
            Engine.Diagnostics.Log.WriteToConsole = true;
        }
    }

    private static void Measure(WindowHost host)
    {
        var clock = Stopwatch.StartNew();
        // Undrawn engine frames: the window's events wait until the next drawn frame polls them.
        void Build() => host.Engine.Frame(GameTime.FixedDeltaTime);
        foreach (var target in Checkpoints)
        {
            Window? kept = null;
            for (var attempt = 0; attempt < Attempts && kept == null; attempt++)
            {
                var built = Stopwatch.StartNew();
                if (!BenchGame.PlayUpTo(Build, target, clock))
                    break;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{target,5} pancakes: built in {built.Elapsed.TotalSeconds:F1} s"));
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
            var (bare, bareCpu) = TimeWithoutMeshes(host);
            TimeParts(host, target);
            if (Environment.GetEnvironmentVariable("WINDOW_BENCH_SHOT") is { Length: > 0 } shot)
            {
                host.Pipeline.QueueCapture(t => File.WriteAllBytes(Path.Combine(shot, $"window-{target}.png"), Engine.Rendering.ImageCodec.EncodePng(t.Width, t.Height, t.CopyRgba())));
                host.RunFrame(GameTime.FixedDeltaTime);
            }
            var screen = host.Engine.Screen;
            var size = $"{screen.Width}x{screen.Height}";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{target,5} pancakes: median {w.Median:F3} ms, p99 {w.P99:F3} ms, max {w.Max:F3} ms over {MeasuredFrames} frames; " +
                $"window {size}, rendered at {screen.RenderWidth}x{screen.RenderHeight}; meshes drawn a frame {w.DrawCalls} (median); " +
                $"{w.BytesPerFrame:F0} B a frame ({w.SteadyBytes} B in the {w.SteadyFrames} frames in which no pancake was made, released, handed to physics or counted); " +
                $"the same frames without the scene's meshes: median {bare:F3} ms; " +
                $"processor time a frame (all threads) {w.CpuMs:F2} ms, without the meshes {bareCpu:F2} ms ({w.CpuMs / bareCpu:F2}x); load average {LoadAverage()}"));
            var fullSize = screen.Width >= Width && screen.Height >= Height;
            if (!fullSize)
                Console.WriteLine($"      the window is {size}, not {Width}x{Height}: the virtual screen is too small (xvfb-run -s \"-screen 0 {Width}x{Height}x24\")");
            var ratio = w.Median / bare;
            var goal = string.Create(CultureInfo.InvariantCulture, $"<= 1.5 x no-mesh {bare:F3} ms (now {ratio:F2}x), 0 B steady");
            bool? met = fullSize ? ratio <= 1.5 && w.SteadyBytes == 0 : null;
            BenchTable.Add(new BenchTable.Row($"window {size}, {target} stacked", BenchTable.Ms(w.Median), BenchTable.Ms(w.P99),
                string.Create(CultureInfo.InvariantCulture, $"{w.BytesPerFrame:F0}, steady {w.SteadyBytes} in {w.SteadyFrames}"), goal, met));
        }
    }

    private readonly record struct Window(double Median, double P99, double Max, int DrawCalls, double BytesPerFrame, int SteadyFrames, long SteadyBytes,
        bool GameEnded, double CpuMs);

    /// <summary>Processor time of every thread of the process (the software renderer draws on several), in ms.</summary>
    /// <remarks>Unlike the wall clock it hardly moves with what else the machine runs, so on a shared machine it is the
    /// figure to compare two frames by.</remarks>
    private static double CpuMs() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    private static Window Time(WindowHost host)
    {
        var time = host.Engine.Time;
        var paced = time.TargetFrameRate;
        time.TargetFrameRate = 0;
        try
        {
            // Uploads the new meshes and lets the unpaced frames settle before they count.
            for (var i = 0; i < WarmUpFrames; i++)
                host.RunFrame(GameTime.FixedDeltaTime);
            var times = new double[MeasuredFrames];
            var draws = new int[MeasuredFrames];
            var play = MainGameModel.Instance.Play;
            var spawner = SceneObject.FindFirst<FallObjectManager>() ?? throw new InvalidOperationException("No spawner in the game scene.");
            long bytes = 0, steadyBytes = 0;
            var steadyFrames = 0;
            var cpu = CpuMs();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                // A frame in which a pancake moves on (made, released, handed over, counted) allocates in the game's
                // code (the game bench's rows); the others are the window's steady frames.
                var state = BenchGame.PancakeState(spawner);
                var b = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                host.RunFrame(GameTime.FixedDeltaTime);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                b = GC.GetAllocatedBytesForCurrentThread() - b;
                bytes += b;
                if (BenchGame.PancakeState(spawner) == state)
                {
                    steadyFrames++;
                    steadyBytes += b;
                }
                draws[i] = host.Engine.Renderer3D.DrawCalls;
            }
            cpu = (CpuMs() - cpu) / MeasuredFrames;
            var ended = MainGameModel.Instance.Play != play || play?.Result != GameResult.None;
            Array.Sort(times);
            Array.Sort(draws);
            return new Window(times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.99)], times[^1], draws[MeasuredFrames / 2],
                (double)bytes / MeasuredFrames, steadyFrames, steadyBytes, ended, cpu);
        }
        finally
        {
            time.TargetFrameRate = paced;
        }
    }

    /// <summary>The median frame with the main camera drawing no meshes: what the meshes' part of a frame is measured against.</summary>
    /// <remarks>It still clears the screen, draws the particles and the UI and presents the picture.</remarks>
    private static (double Median, double CpuMs) TimeWithoutMeshes(WindowHost host)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("No main camera in the game scene.");
        var mask = camera.CullingMask;
        camera.CullingMask = 0;
        try
        {
            return TimeFrames(host);
        }
        finally
        {
            camera.CullingMask = mask;
        }
    }

    /// <summary>The same frames again, each time with one part of the scene left out, so each part's cost reads as the difference.</summary>
    private static void TimeParts(WindowHost host, int target)
    {
        (string Name, Func<Material, bool> Skip)[] parts =
        [
            ("the backdrop (sky, distant layer, table)", static m => m.Background),
            ("the pancakes' edges", static m => m.Name.StartsWith("Pancake Edge", StringComparison.Ordinal)),
            ("the pancakes' tops", static m => m.Name.StartsWith("Pancake Top", StringComparison.Ordinal)),
            ("everything but the backdrop", static m => !m.Background),
        ];
        var renderer = host.Engine.Renderer3D;
        var (whole, wholeCpu) = TimeFrames(host);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{target,5} pancakes, the parts: whole frame median {whole:F3} ms, processor {wholeCpu:F2} ms"));
        foreach (var (name, skip) in parts)
        {
            renderer.SkipMaterial = skip;
            try
            {
                var (median, cpu) = TimeFrames(host);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"      without {name}: median {median:F3} ms ({whole - median:+0.000;-0.000} ms), processor {cpu:F2} ms ({wholeCpu - cpu:+0.00;-0.00} ms)"));
            }
            finally
            {
                renderer.SkipMaterial = null;
            }
        }
    }

    /// <summary>The median and processor time of a quarter of the measured frames, unpaced.</summary>
    private static (double Median, double CpuMs) TimeFrames(WindowHost host)
    {
        var time = host.Engine.Time;
        var paced = time.TargetFrameRate;
        time.TargetFrameRate = 0;
        try
        {
            var times = new double[MeasuredFrames / 4];
            var cpu = CpuMs();
            for (var i = 0; i < times.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                host.RunFrame(GameTime.FixedDeltaTime);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            cpu = (CpuMs() - cpu) / times.Length;
            Array.Sort(times);
            return (times[times.Length / 2], cpu);
        }
        finally
        {
            time.TargetFrameRate = paced;
        }
    }

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the load averages over 1, 5 and 15 minutes. Where the
            // file does not exist, the exception is an IOException and the result is "unknown".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
