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
/// compacting collection: every simulated minute, and on the first frame of a game (its opening: the one moment that
/// comes back the same, with no tower and no effect of the last game's play), which is what heap, handles and objects
/// are judged on. Not part of <c>all</c>: it runs for minutes. Goal: no error or exception, managed heap flat within
/// 5 %, no growth in handles or objects, no assembly loaded twice.
/// </remarks>
public sealed class SoakBench : IBenchmark
{
    private const int FramesPerMinute = 60 * 60;

    // Longer than any game the bot plays (a full-skill game ends within a few hundred pancakes).
    private const int StallMinutes = 120;

    public string Name => "soak";

    public string Description => "ten hours of game time headless under the bot (2,160,000 frames); start, middle and end of heap, working set, handles, objects. Args: [HOURS] [AIM_ERROR] [CAPTURE_FOLDER]";

    public void Run(IReadOnlyList<string> args)
    {
        var hours = args.Count > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10.0;
        // The shipped bot rarely loses, so one game's tower can grow for hours; a larger aiming error makes games
        // end and start again as a person's would.
        float? aimError = args.Count > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : null;
        // A folder for the physics fault captures: the world before any step that leaves a body non-finite.
        var captureFolder = args.Count > 2 ? Path.GetFullPath(args[2]) : null;
        var minutes = (int)Math.Round(hours * 60);
        var root = Directory.CreateTempSubdirectory("kesto-soak-").FullName;
        var errors = 0;
        var exceptions = 0;
        string? firstError = null;
        var warnings = 0;
        var minuteNow = 0;
        void OnLine(LogEntry e)
        {
            if (e.Level == LogLevel.Warning && Interlocked.Increment(ref warnings) == 1)
                Console.WriteLine($"  first warning, minute {Volatile.Read(ref minuteNow)}: {e.Message}");
            if (e.Level != LogLevel.Error)
                return;
            Interlocked.Increment(ref errors);
            firstError ??= e.Message;
        }
        string? firstException = null;
        void OnException(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (Interlocked.Increment(ref exceptions) == 1)
                firstException = $"{e.Exception.GetType().Name} at minute {Volatile.Read(ref minuteNow)}: {e.Exception.Message}";
        }
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLine;
        AppDomain.CurrentDomain.FirstChanceException += OnException;
        // Sized up front: the lists are in the heap they measure. At most one game's opening is kept a minute.
        var samples = new List<Sample>(minutes + 1);
        var openings = new List<Sample>(minutes + 1);
        var stalled = false;
        // What the scene and the open handles hold, by kind: at the judged baseline, and at the first opening that
        // holds more than it, so a miss names what grew. Taken twice at most, so they do not weigh on the heap.
        Census? baseline = null;
        (int Minute, Census Census)? firstAbove = null;
        (int Minute, Census Census)? minuteAbove = null;
        HashSet<string>? assembliesAtBaseline = null;
        (int Events, int Progression) analyticsAtBaseline = default;
        var clock = Stopwatch.StartNew();
        try
        {
            using var host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = Path.Combine(root, "data"), LogToFile = true });
            host.Engine.Physics.FaultCaptureFolder = captureFolder;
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
            PlayModel? game = null;
            var games = 0;
            var lastOpening = 0;
            for (var minute = 0; minute <= minutes; minute++)
            {
                Volatile.Write(ref minuteNow, minute);
                var opened = false;
                for (var frame = 0; minute > 0 && frame < FramesPerMinute; frame++)
                {
                    host.Step();
                    var play = Kesto.MainGameModel.Instance.Play;
                    if (play == null || play == game)
                        continue;
                    game = play;
                    games++;
                    // A game's first frame is the one moment that comes back alike: no tower yet, the last game's gone.
                    // Any later moment holds what play made of it: the pan's puff of steam lives about a second after a
                    // pancake appears, so a sample a few frames later may or may not find it alive.
                    if (games > 1 && !opened)
                    {
                        var opening = Take(minute, games, host.Engine, exceptions, errors);
                        openings.Add(opening);
                        if (baseline == null)
                        {
                            baseline = Census.Take();
                            assembliesAtBaseline = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? "").ToHashSet();
                            analyticsAtBaseline = (Sdk.Analytics.EventAnalytics.Recorder.Records.Count, Sdk.Analytics.ProgressionAnalytics.Recorder.Records.Count);
                        }
                        else if (firstAbove == null && (opening.Objects > openings[0].Objects || opening.OtherHandles > openings[0].OtherHandles))
                        {
                            firstAbove = (minute, Census.Take());
                        }
                    }
                    opened = true;
                }
                samples.Add(Take(minute, games, host.Engine, exceptions, errors));
                // A moment of play can hold a file or a socket open for a while; say what, once.
                if (baseline != null && minuteAbove == null && samples[^1].OtherHandles > openings[0].OtherHandles)
                    minuteAbove = (minute, Census.Take());
                if (minute % 30 == 0)
                    Console.WriteLine($"  {Format(samples[^1])}  ({clock.Elapsed.TotalSeconds:F0} s)");
                if (opened)
                    lastOpening = minute;
                else if (games > 0 && minute - lastOpening >= StallMinutes)
                {
                    // A game that never ends is a dead game (pancakes that cannot fall pile up and every step slows).
                    Console.WriteLine($"  {Format(samples[^1])}  no game has begun for {StallMinutes} simulated minutes: stopped");
                    stalled = true;
                    break;
                }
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

        // Every minute, as asked: the heap here follows the tower on screen at that moment, a pancake's body and
        // contacts being tens of kilobytes, so these figures go up and down with the game.
        var first = samples[Math.Min(1, samples.Count - 1)];
        Console.WriteLine("every simulated minute:");
        Print(first, samples[samples.Count / 2], samples[^1]);
        // The judged baseline is the second game's opening: by then every screen of a run has been shown once, so
        // one-time costs (reflection caches behind the screens' bindings, buffers and pools sized by their first
        // use, most assemblies) are paid, and each later opening is the same moment of the same game with an empty
        // stage. The runtime's tiered compilation goes on for an hour or so; its share of the working set is shown
        // apart below. With no game ended, the minute samples from minute 1 are all there is.
        var judged = openings.Count >= 2 ? openings : samples.Skip(1).DefaultIfEmpty(first).ToList();
        Console.WriteLine(openings.Count >= 2
            ? $"at a game's opening (one a minute at most), from the first after the first game ended; {samples[^1].Games} games in all:"
            : "no game ended: the minute samples from minute 1 are judged");
        var start = judged[0];
        var end = judged[^1];
        Print(start, judged[judged.Count / 2], end);
        var heapDrift = Drift(start, end);
        // Growth in objects or handles is a second half whose peak tops the first half's, both taken at the openings
        // (like with like); objects are the scene's components outside the pancakes. The assemblies the runtime keeps
        // open are judged apart: a library first used late (the network client's cipher on its first exchange) opens
        // its file once for good, which is no leak; one loaded again and again is.
        var firstHalf = judged.Take(Math.Max(1, judged.Count / 2)).ToList();
        var secondHalf = judged.Skip(judged.Count / 2).ToList();
        var objectsGrew = secondHalf.Max(s => s.Objects) > firstHalf.Max(s => s.Objects);
        var handlesGrew = secondHalf.Max(s => s.OtherHandles) > firstHalf.Max(s => s.OtherHandles);
        var loadedTwice = AppDomain.CurrentDomain.GetAssemblies().GroupBy(a => a.FullName).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        var lateAssemblies = assembliesAtBaseline == null ? [] : AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? "").Where(n => !assembliesAtBaseline.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{samples[^1].Minute} simulated minutes in {clock.Elapsed.TotalMinutes:F1} min; heap {heapDrift:+0.0%;-0.0%} from minute {start.Minute} to {end.Minute}; " +
            $"minute samples: heap {Drift(first, samples[^1]):+0.0%;-0.0%} from minute 1, largest {samples.Max(s => s.HeapBytes) / 1048576.0:F2} MB; " +
            $"at the openings from minute {start.Minute}, first half's peak then second half's: components outside pancakes {firstHalf.Max(s => s.Objects)} then {secondHalf.Max(s => s.Objects)}, " +
            $"handles other than assemblies {firstHalf.Max(s => s.OtherHandles)} then {secondHalf.Max(s => s.OtherHandles)}; " +
            $"bodies put back by the physics repair {samples[^1].Repaired}; warnings logged {warnings}; errors logged {errors}; exceptions thrown {exceptions}{(firstError == null ? "" : $"; first error: {firstError}")}{(firstException == null ? "" : $"; first exception: {firstException}")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"minute samples from minute {start.Minute} (whatever is on screen): components {samples.Where(s => s.Minute >= start.Minute).Min(s => s.Objects)}–{samples.Where(s => s.Minute >= start.Minute).Max(s => s.Objects)}, " +
            $"handles {samples.Where(s => s.Minute >= start.Minute).Min(s => s.Handles)}–{samples.Where(s => s.Minute >= start.Minute).Max(s => s.Handles)}, threads {samples.Where(s => s.Minute >= start.Minute).Min(s => s.Threads)}–{samples.Where(s => s.Minute >= start.Minute).Max(s => s.Threads)}"));
        Console.WriteLine($"assemblies: {start.AssemblyHandles} handles at minute {start.Minute}, {samples[^1].AssemblyHandles} at the end; loaded after minute {start.Minute}: {(lateAssemblies.Count == 0 ? "none" : string.Join(", ", lateAssemblies))}; loaded twice: {(loadedTwice.Count == 0 ? "none" : string.Join(", ", loadedTwice))}");
        if (baseline != null && firstAbove is { } above)
            Console.WriteLine($"first opening above minute {start.Minute}'s, at minute {above.Minute}: {Census.Difference(baseline, above.Census)}");
        if (baseline != null && minuteAbove is { } busy)
            Console.WriteLine($"first minute sample with more handles than minute {start.Minute}'s opening, minute {busy.Minute}: {Census.Difference(baseline, busy.Census)}");
        // The last records are kept up to a cap, so the heap at the first openings grows while they fill.
        Console.WriteLine($"analytics records kept in memory: {analyticsAtBaseline.Events} + {analyticsAtBaseline.Progression} at minute {start.Minute}, " +
            $"{Sdk.Analytics.EventAnalytics.Recorder.Records.Count} + {Sdk.Analytics.ProgressionAnalytics.Recorder.Records.Count} at the end (at most {Sdk.Analytics.AnalyticsRecorder.Capacity} each); " +
            string.Create(CultureInfo.InvariantCulture, $"heap from the middle opening (minute {judged[judged.Count / 2].Minute}) to the end {Drift(judged[judged.Count / 2], end):+0.0%;-0.0%}"));
        var largest = samples.Where(s => s.Minute >= start.Minute).MaxBy(s => s.WorkingSetBytes);
        // Code reached late (a long tower's, a high level's) is compiled then, and the runtime recompiles hot methods
        // optimised a while after their first calls: the minutes after which neither figure moved say when that settled.
        var jitSettled = samples.LastOrDefault(s => s.Memory.JitMethods < samples[^1].Memory.JitMethods * 0.99).Minute;
        var workingSetSettled = samples.LastOrDefault(s => s.WorkingSetBytes < largest.WorkingSetBytes * 0.99).Minute;
        Console.WriteLine("resident memory by owner:");
        Console.WriteLine($"  minute {start.Minute,4} (first opening): {start.Memory.Format()}");
        Console.WriteLine($"  minute {largest.Minute,4} (largest)      : {largest.Memory.Format()}");
        Console.WriteLine($"  minute {samples[^1].Minute,4} (end)          : {samples[^1].Memory.Format()}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"settling: the working set was last 1 % or more below its largest sample at minute {workingSetSettled}; the JIT had compiled 99 % of its {samples[^1].Memory.JitMethods} methods by minute {jitSettled + 1}; " +
            $"from minute {start.Minute} to the largest sample: generated code {Change(start, largest, m => m.CodeBytes)}, assemblies' pages {Change(start, largest, m => m.AssemblyBytes)}, malloc {Change(start, largest, m => m.MallocBytes)}, " +
            $"GC heap {Change(start, largest, m => m.GcBytes)}, native libraries {Change(start, largest, m => m.NativeLibraryBytes)}, other {Change(start, largest, m => m.OtherAnonymousBytes + m.OtherFileBytes)} MB"));
        // The process's own high-water mark, between the samples too.
        var peak = MemoryMap.WorkingSet().Peak;
        var laterPeak = samples.Where(s => s.Minute > start.Minute).Select(s => s.WorkingSetBytes).DefaultIfEmpty(start.WorkingSetBytes).Max();
        BenchTable.Add(new BenchTable.Row($"soak {samples[^1].Minute} min: working set", "-", "-",
            string.Create(CultureInfo.InvariantCulture, $"{start.WorkingSetBytes / 1048576.0:F1} MB at the first opening, peak {peak / 1048576.0:F1} MB"),
            "no growth after the first game (within 5 %)", laterPeak <= start.WorkingSetBytes * 1.05));
        // The raw figure above keeps the runtime's settling in. Once the JIT has settled, the memory it freed goes back
        // over some minutes, so the least working set of the first half after that is the floor a leak would grow
        // from, and the second half's largest sample is where it would show.
        var settled = samples.Where(s => s.Minute > jitSettled).ToList();
        var settledFloor = settled.Take(Math.Max(1, settled.Count / 2)).MinBy(s => s.WorkingSetBytes);
        var settledTop = settled.Skip(settled.Count / 2).DefaultIfEmpty(settledFloor).Max(s => s.WorkingSetBytes);
        BenchTable.Add(new BenchTable.Row($"soak {samples[^1].Minute} min: working set once the JIT settled", "-", "-",
            string.Create(CultureInfo.InvariantCulture, $"{settledFloor.WorkingSetBytes / 1048576.0:F1} MB at minute {settledFloor.Minute}, second half's largest {settledTop / 1048576.0:F1} MB"),
            "no growth (within 5 %)", settledTop <= settledFloor.WorkingSetBytes * 1.05));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"working set: {first.WorkingSetBytes / 1048576.0:F1} MB at minute 1, {start.WorkingSetBytes / 1048576.0:F1} MB at minute {start.Minute} (the first opening after a game ended), " +
            $"largest sample {samples.Max(s => s.WorkingSetBytes) / 1048576.0:F1} MB, peak {peak / 1048576.0:F1} MB"));
        // A body put back is a physics fault the game survived; the soak is where they show, so it counts against it.
        Console.WriteLine(Math.Abs(heapDrift) <= 0.05 && !objectsGrew && !handlesGrew && loadedTwice.Count == 0 && errors == 0 && exceptions == 0 && samples[^1].Repaired == 0 && !stalled
            ? "goal met" : "goal NOT met");
    }

    private static void Print(Sample start, Sample middle, Sample end)
    {
        Console.WriteLine($"  start  {Format(start)}");
        Console.WriteLine($"  middle {Format(middle)}");
        Console.WriteLine($"  end    {Format(end)}");
    }

    private static string Change(Sample from, Sample to, Func<MemoryMap, long> part) =>
        ((part(to.Memory) - part(from.Memory)) / 1048576.0).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture);

    private static double Drift(Sample from, Sample to) => (to.HeapBytes - from.HeapBytes) / (double)from.HeapBytes;

    private static Sample Take(int minute, int games, GameEngine engine, int exceptions, int errors)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(false);
        var workingSet = MemoryMap.WorkingSet().Current;
        var components = SceneObject.FindAll<Component>(includeInactive: true).Count;
        // The tower's pancakes (live or pooled) come and go with the game; the rest of the scene should not grow.
        var pancakes = SceneObject.FindAll<FallObjectController>(includeInactive: true);
        var inPancakes = pancakes.Sum(p => p.SceneObject.GetComponentsInChildren<Component>(includeInactive: true).Count);
        var (handles, assemblyHandles) = Handles.Count();
        var model = Kesto.MainGameModel.Instance;
        return new Sample(minute, games, heap, workingSet, handles, assemblyHandles, Handles.Threads(), components - inPancakes, pancakes.Count,
            model.Level, model.Play?.Count ?? 0, engine.Physics.RepairedBodies, exceptions, errors, MemoryMap.Read());
    }

    private static string Format(Sample s) => string.Create(CultureInfo.InvariantCulture,
        $"minute {s.Minute,4} (game {s.Games,3}): heap {s.HeapBytes / 1048576.0,6:F2} MB, working set {s.WorkingSetBytes / 1048576.0,6:F1} MB, " +
        $"handles {s.Handles,4} ({s.AssemblyHandles} assemblies), threads {s.Threads,2}, components {s.Objects,4} + {s.Pancakes,3} pancakes, level {s.Level,5}, stacked {s.Stacked,4}, bodies put back {s.Repaired}, exceptions {s.Exceptions}, errors {s.Errors}, JIT {s.Memory.JitMethods} methods");

    private readonly record struct Sample(int Minute, int Games, long HeapBytes, long WorkingSetBytes, int Handles, int AssemblyHandles, int Threads,
        int Objects, int Pancakes, int Level, int Stacked, int Repaired, int Exceptions, int Errors, MemoryMap Memory)
    {
        public int OtherHandles => Handles - AssemblyHandles;
    }
}
