using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Kesto;

namespace Bench;

/// <summary>Ten hours of game time headless under the bot: heap, working set, handles and live objects every simulated minute.</summary>
/// <remarks>
/// The game's own content and bot, so games end and restart as a player's would. Each sample is taken after a full,
/// compacting collection. Not part of <c>all</c>: it runs for minutes. Goal: no error, managed heap flat within 10 %,
/// no growth in handles or objects.
/// </remarks>
public sealed class SoakBench : IBenchmark
{
    private const int FramesPerMinute = 60 * 60;

    public string Name => "soak";

    public string Description => "ten hours of game time headless under the bot (2,160,000 frames); start, middle and end of heap, working set, handles, objects. Args: [HOURS] [AIM_ERROR]";

    public void Run(IReadOnlyList<string> args)
    {
        var hours = args.Count > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10.0;
        // The shipped bot rarely loses, so one game's tower can grow for hours; a larger aiming error makes games
        // end and start again as a person's would.
        float? aimError = args.Count > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : null;
        var minutes = (int)Math.Round(hours * 60);
        var root = Directory.CreateTempSubdirectory("kesto-soak-").FullName;
        var errors = 0;
        var exceptions = 0;
        string? firstError = null;
        var warnings = 0;
        void OnLine(LogEntry e)
        {
            if (e.Level == LogLevel.Warning)
                Interlocked.Increment(ref warnings);
            if (e.Level != LogLevel.Error)
                return;
            Interlocked.Increment(ref errors);
            firstError ??= e.Message;
        }
        void OnException(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e) => Interlocked.Increment(ref exceptions);
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLine;
        AppDomain.CurrentDomain.FirstChanceException += OnException;
        // Sized up front: the list is in the heap it measures.
        var samples = new List<Sample>(minutes + 1);
        var warmedUp = -1;
        var clock = Stopwatch.StartNew();
        try
        {
            using var host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = Path.Combine(root, "data"), LogToFile = true });
            var launch = new LaunchOptions { Headless = true, Autoplay = aimError == null };
            if (aimError is { } error)
            {
                KestoApp.Register(host.Engine, launch);
                var skill = host.Engine.Resources.Load<AutoplaySkill>(KestoApp.AutoplaySkillName) ?? new AutoplaySkill();
                skill.aimError = error;
                host.Engine.RegisterStartupHook(StartupMoment.AfterSceneLoad, () => AutoplayBot.Create(skill, 1));
                host.Engine.Start(KestoApp.FirstScene);
            }
            else
            {
                KestoApp.Start(host.Engine, launch);
            }
            Console.WriteLine(aimError is { } e ? $"  bot aim error {e}" : "  the shipped bot");
            PlayModel? firstGame = null;
            for (var minute = 0; minute <= minutes; minute++)
            {
                if (minute > 0)
                    host.Step(FramesPerMinute);
                samples.Add(Take(minute, host.Engine, exceptions, errors));
                var play = Kesto.MainGameModel.Instance.Play;
                firstGame ??= play;
                if (warmedUp < 0 && firstGame != null && (play != firstGame || firstGame.Result != GameResult.None))
                    warmedUp = samples.Count - 1;
                if (minute % 30 == 0)
                    Console.WriteLine($"  {Format(samples[^1])}  ({clock.Elapsed.TotalSeconds:F0} s)");
            }
        }
        finally
        {
            AppDomain.CurrentDomain.FirstChanceException -= OnException;
            Log.MessageLogged -= OnLine;
            Log.CloseFile();
            Log.WriteToConsole = true;
            Directory.Delete(root, true);
        }
        var first = samples[1 < samples.Count ? 1 : 0];
        // The baseline is the first sample after the first game has ended: by then every screen a run shows has been
        // shown once, so the one-time costs (reflection caches behind the screens' bindings, buffers and pools sized
        // to their first use, tiered code) are paid. Minute 1 is printed too; it is mid-way through the first game.
        var start = warmedUp >= 1 ? samples[warmedUp] : first;
        var middle = samples[(start.Minute + samples.Count) / 2];
        var end = samples[^1];
        Console.WriteLine($"minute 1 {Format(first)}");
        Console.WriteLine($"start    {Format(start)}{(warmedUp >= 1 ? "  (first sample after the first game ended)" : "  (no game ended: minute 1)")}");
        Console.WriteLine($"middle   {Format(middle)}");
        Console.WriteLine($"end      {Format(end)}");
        var heapDrift = Drift(start, end);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{minutes} simulated minutes in {clock.Elapsed.TotalMinutes:F1} min; heap {heapDrift:+0.0%;-0.0%} from minute {start.Minute} " +
            $"({Drift(first, end):+0.0%;-0.0%} from minute 1); largest heap after the start {samples.Skip(start.Minute).Max(s => s.HeapBytes) / 1048576.0:F2} MB; " +
            $"handles {end.Handles - start.Handles:+0;-0;0}; objects {end.Objects - start.Objects:+0;-0;0}; " +
            $"warnings logged {warnings}; errors logged {errors}; exceptions thrown {exceptions}{(firstError == null ? "" : $"; first error: {firstError}")}"));
        Console.WriteLine($"analytics records kept in memory: {Sdk.Analytics.EventAnalytics.Recorder.Records.Count} + {Sdk.Analytics.ProgressionAnalytics.Recorder.Records.Count}");
        // Objects are the scene's components outside the pancakes. What is on screen differs from sample to sample
        // (title, game, result), so growth is a second half whose peak tops the first half's.
        var run = samples.Skip(start.Minute).ToList();
        var firstHalf = run.Take(run.Count / 2).ToList();
        var secondHalf = run.Skip(run.Count / 2).ToList();
        var objectsGrew = secondHalf.Max(s => s.Objects) > firstHalf.DefaultIfEmpty(start).Max(s => s.Objects);
        var handlesGrew = secondHalf.Max(s => s.Handles) > firstHalf.DefaultIfEmpty(start).Max(s => s.Handles);
        Console.WriteLine($"peak components outside pancakes {firstHalf.DefaultIfEmpty(start).Max(s => s.Objects)} then {secondHalf.Max(s => s.Objects)}, peak handles {firstHalf.DefaultIfEmpty(start).Max(s => s.Handles)} then {secondHalf.Max(s => s.Handles)} (first and second half after the start)");
        Console.WriteLine(Math.Abs(heapDrift) <= 0.10 && !objectsGrew && !handlesGrew && errors == 0 && exceptions == 0 ? "goal met" : "goal NOT met");
    }

    private static double Drift(Sample from, Sample to) => (to.HeapBytes - from.HeapBytes) / (double)from.HeapBytes;

    private static Sample Take(int minute, GameEngine engine, int exceptions, int errors)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var self = Process.GetCurrentProcess();
        var components = SceneObject.FindAll<Component>(includeInactive: true).Count;
        // The tower's pancakes (live or pooled) come and go with the game; the rest of the scene should not grow.
        var pancakes = SceneObject.FindAll<FallObjectController>(includeInactive: true);
        var inPancakes = pancakes.Sum(p => p.SceneObject.GetComponentsInChildren<Component>(includeInactive: true).Count);
        var model = Kesto.MainGameModel.Instance;
        return new Sample(minute, GC.GetTotalMemory(false), self.WorkingSet64, OpenHandles(self), components - inPancakes, pancakes.Count, model.Level, model.Play?.Count ?? 0, engine.Physics.RepairedBodies, exceptions, errors);
    }

    private static int OpenHandles(Process self) =>
        OperatingSystem.IsLinux() ? Directory.GetFiles("/proc/self/fd").Length : self.HandleCount;

    private static string Format(Sample s) => string.Create(CultureInfo.InvariantCulture,
        $"minute {s.Minute,4}: heap {s.HeapBytes / 1048576.0,6:F2} MB, working set {s.WorkingSetBytes / 1048576.0,6:F1} MB, " +
        $"handles {s.Handles,4}, components {s.Objects,4} + {s.Pancakes,3} pancakes, level {s.Level,5}, stacked {s.Stacked,4}, bodies put back {s.Repaired}, exceptions {s.Exceptions}, errors {s.Errors}");

    private readonly record struct Sample(int Minute, long HeapBytes, long WorkingSetBytes, int Handles, int Objects, int Pancakes, int Level, int Stacked, int Repaired, int Exceptions, int Errors);
}
