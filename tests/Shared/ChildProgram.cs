using System.Diagnostics;

namespace Tests.Shared;

/// <summary>One of the project's programs run as its own process, as a user runs it from a shell.</summary>
/// <remarks>
/// The heap is capped (<see cref="HeapLimit"/>), so a program that reads a device or a huge file whole dies of it
/// here instead of passing on a machine with memory to spare.
/// </remarks>
internal static class ChildProgram
{
    /// <summary>The most heap a program under test may take; far above what any command line of the project needs.</summary>
    public const long HeapLimit = 256L << 20;

    /// <summary>What a run left: its exit code and both streams.</summary>
    public readonly record struct Outcome(int Code, string Out, string Err)
    {
        /// <summary>Standard error's lines, without empty ones.</summary>
        public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Runs <c>dotnet DLL ARGS</c>; with <paramref name="outputToFullDisk"/>, standard output is <c>/dev/full</c>.</summary>
    public static Outcome Run(string dll, IEnumerable<string> args, IDictionary<string, string?>? env = null, bool outputToFullDisk = false)
    {
        var info = new ProcessStartInfo(outputToFullDisk ? "/bin/sh" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (outputToFullDisk)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("exec dotnet \"$@\" > /dev/full");
            info.ArgumentList.Add("sh");
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        Prepare(info, env);
        return Wait(Process.Start(info)!);
    }

    /// <summary>Runs <c>dotnet DLL ARGS</c> on a pseudo-terminal made by <c>script</c>; both streams come back as one.</summary>
    public static Outcome RunOnTerminal(string dll, IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var line = string.Join(' ', new[] { "dotnet", dll }.Concat(args).Select(Quote));
        var info = new ProcessStartInfo("script", ["-qefc", line, "/dev/null"]) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        Prepare(info, env);
        var outcome = Wait(Process.Start(info)!);
        return outcome with { Out = outcome.Out.Replace("\r\n", "\n") };
    }

    /// <summary>Whether <c>script</c> is there to make a pseudo-terminal.</summary>
    public static bool HasScript => File.Exists("/usr/bin/script");

    private static void Prepare(ProcessStartInfo info, IDictionary<string, string?>? env)
    {
        info.Environment["DOTNET_GCHeapHardLimit"] = "0x" + HeapLimit.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        info.Environment.Remove("NO_COLOR");
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null)
                info.Environment.Remove(k);
            else
                info.Environment[k] = v;
        }
    }

    private static Outcome Wait(Process p)
    {
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(true);
                throw new TimeoutException("The program did not stop.");
            }
            return new Outcome(p.ExitCode, output.GetAwaiter().GetResult(), err.GetAwaiter().GetResult());
        }
    }

    private static string Quote(string word) => "'" + word.Replace("'", "'\\''") + "'";
}
