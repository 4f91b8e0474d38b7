using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>Start-up: process start to the game's title state, headless, with a fresh data folder each run.</summary>
/// <remarks>
/// Starts <c>dotnet Kesto.dll --headless</c> (the built game beside the benchmark) and stops the clock at the log line
/// that enters the title state; the process is then ended. Several runs, after one warm-up run that fills the disk cache.
/// Measured twice: the build output beside the benchmark (compiled on first use), and the game published for this
/// platform as it ships (precompiled).
/// </remarks>
public sealed class StartupBench : IBenchmark
{
    private const string TitleLine = "MainGame : Title";
    private const int Runs = 7;

    public string Name => "startup";

    public string Description => "seconds from process start to the title state: dotnet Kesto.dll --headless, fresh data folder";

    public void Run(IReadOnlyList<string> args)
    {
        Measure("start-up to Title (dotnet Kesto.dll, build)", Path.Combine(AppContext.BaseDirectory, "Kesto.dll"), 0.30);
        if (Publish() is { } published)
            Measure("start-up to Title (dotnet Kesto.dll, published)", published, 0.20);
    }

    private static void Measure(string label, string dll, double goalSeconds)
    {
        Once(dll);
        var times = new List<double>();
        for (var i = 0; i < Runs; i++)
            times.Add(Once(dll));
        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: median {median:F3} s, best {times[0]:F3} s, worst {times[^1]:F3} s over {Runs} runs"));
        BenchTable.Add(new BenchTable.Row(label, string.Create(CultureInfo.InvariantCulture, $"{median:F3} s"),
            "-", "-", string.Create(CultureInfo.InvariantCulture, $"<= {goalSeconds:F2} s"), median <= goalSeconds));
    }

    /// <summary>Publishes the game for this platform (precompiled, as shipped) beside the benchmark; none if that fails.</summary>
    private static string? Publish()
    {
        var project = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "src", "Kesto", "Kesto.csproj"));
        if (!File.Exists(project))
        {
            Console.WriteLine($"published start-up skipped: no game project at {project}");
            return null;
        }
        var output = Path.Combine(AppContext.BaseDirectory, "published-game");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output, "-nologo", "-v", "q" })
            info.ArgumentList.Add(a);
        Console.WriteLine($"publishing the game for {RuntimeInformation.RuntimeIdentifier} into {output} ...");
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
        var outText = process.StandardOutput.ReadToEndAsync();
        var errText = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.WriteLine($"published start-up skipped: dotnet publish failed ({process.ExitCode}):\n{outText.Result}{errText}");
            return null;
        }
        return Path.Combine(output, "Kesto.dll");
    }

    private static double Once(string dll)
    {
        var data = Directory.CreateTempSubdirectory("kesto-start-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, "--headless", "--frames", "100000", "--data-dir", data })
                info.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
            // The game's log goes to standard error.
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            string? line;
            while ((line = process.StandardError.ReadLine()) != null)
            {
                if (line.Contains(TitleLine, StringComparison.Ordinal))
                    break;
            }
            var seconds = clock.Elapsed.TotalSeconds;
            if (line == null)
                throw new InvalidOperationException("The game ended without reaching the title.");
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return seconds;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
