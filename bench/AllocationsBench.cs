using System.Globalization;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Bench;

/// <summary>Where the bytes come from: the allocating call stacks in a trace of a benchmark, most bytes first.</summary>
/// <remarks>
/// The trace is an EventPipe file taken with the runtime's sampled-allocation keyword, which reports every allocation
/// with its stack (slow, but exact), for example
/// <c>dotnet dotnet-trace collect --providers Microsoft-Windows-DotNETRuntime:0x200000:5 -o game.nettrace -- dotnet bench/bin/Release/net10.0/Bench.dll game</c>.
/// <c>--within NAME</c> keeps the stacks through a method whose name contains NAME (the timed loop of a benchmark),
/// <c>--except NAME</c> drops those through one (the frames that create a pancake).
/// </remarks>
public sealed class AllocationsBench : IBenchmark
{
    public string Name => "allocations";

    public string Description => "not a benchmark: the allocating stacks in a trace, most bytes first. Args: TRACE [--within NAME] [--except NAME] [--depth N] [--top N]; only by name";

    public void Run(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("allocations: give the path of an EventPipe trace (.nettrace) taken with Microsoft-Windows-DotNETRuntime:0x200000:5.");
            return;
        }
        string? within = Option(args, "--within"), except = Option(args, "--except");
        var depth = int.Parse(Option(args, "--depth") ?? "8", CultureInfo.InvariantCulture);
        var top = int.Parse(Option(args, "--top") ?? "20", CultureInfo.InvariantCulture);

        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(args[0]));
        var stacks = new Dictionary<string, (long Count, long Bytes)>();
        long total = 0;
        var frames = new List<string>();
        foreach (var e in log.Events)
        {
            if (e is not GCSampledObjectAllocationTraceData sample)
                continue;
            frames.Clear();
            for (var f = e.CallStack(); f != null; f = f.Caller)
                frames.Add(f.CodeAddress.FullMethodName is { Length: > 0 } m ? m : f.CodeAddress.ModuleName + "!?");
            if (within != null && !frames.Exists(f => f.Contains(within, StringComparison.Ordinal)))
                continue;
            if (except != null && frames.Exists(f => f.Contains(except, StringComparison.Ordinal)))
                continue;
            var key = string.Join("\n    ", frames.Take(depth));
            var bytes = (long)sample.TotalSizeForTypeSample;
            stacks.TryGetValue(key, out var seen);
            stacks[key] = (seen.Count + 1, seen.Bytes + bytes);
            total += bytes;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total} B over {stacks.Count} stacks"));
        foreach (var (key, (count, bytes)) in stacks.OrderByDescending(s => s.Value.Bytes).Take(top))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes} B in {count} allocations:\n    {key}\n"));
    }

    private static string? Option(IReadOnlyList<string> args, string name)
    {
        for (var i = 1; i < args.Count - 1; i++)
            if (args[i] == name)
                return args[i + 1];
        return null;
    }
}
