using SharpFuzz;

namespace Fuzz;

/// <summary>Runs one fuzz target under AFL++ (<c>fuzz/run.sh</c>), or replays inputs through it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine("Usage: Fuzz TARGET [FILE...]   (no files: read inputs from AFL++)");
            Console.Error.WriteLine("Targets: " + string.Join(", ", FuzzTargets.All.Keys.Order(StringComparer.Ordinal)));
            return 2;
        }
        if (args.Length > 1)
        {
            Engine.Diagnostics.Log.WriteToConsole = false;
            foreach (var file in args.Skip(1))
                target.Run(File.ReadAllBytes(file));
            Console.WriteLine($"{args.Length - 1} inputs ran clean through {target.Name}.");
            return 0;
        }
        // Instrumented code may run only inside the fuzzer's callback, once its coverage map exists.
        Fuzzer.OutOfProcess.Run(stream =>
        {
            Engine.Diagnostics.Log.WriteToConsole = false;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var input = copy.ToArray();
            // The first pass pays for what is worked out once and kept (type shapes, lazy singletons, caches filled
            // on first use); only the second pass is counted, so an input shows the same coverage every time it runs.
            target.Run(input);
            ForgetCoverage();
            target.Run(input);
        });
        return 0;
    }

    private static unsafe void ForgetCoverage()
    {
        new Span<byte>(SharpFuzz.Common.Trace.SharedMem, MapSize).Clear();
        SharpFuzz.Common.Trace.PrevLocation = 0;
    }

    /// <summary>The size of AFL++'s coverage map that the instrumented code writes into.</summary>
    private const int MapSize = 1 << 16;
}
