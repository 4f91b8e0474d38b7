namespace Bench;

/// <summary>One benchmark the bench program can run by name; it prints the figures it measures.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>What the benchmark measures, one line.</summary>
    string Description { get; }

    /// <summary>Runs the benchmark and writes its figures to standard output.</summary>
    void Run(IReadOnlyList<string> args);
}
