using System.Reflection;

namespace Bench;

/// <summary>Runs the benchmarks named on the command line, or lists them.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench -- NAME [args] | all");
            foreach (var b in all)
                Console.WriteLine($"  {b.Name,-20} {b.Description}");
            return 0;
        }
        // The soak and the crash bench run for minutes and the allocations report reads a trace: they are asked for by name only.
        var chosen = args[0] == "all" ? all.Where(b => b is not (SoakBench or CrashBench or AllocationsBench)).ToList() : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark is called '{args[0]}'.");
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            b.Run(args.Skip(1).ToList());
        }
        BenchTable.Print(Console.Out);
        return 0;
    }
}
