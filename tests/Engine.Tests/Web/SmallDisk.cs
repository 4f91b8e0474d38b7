using System.Diagnostics;

namespace Engine.Tests.Web;

/// <summary>A tmpfs of a few megabytes mounted on a temporary folder, for tests of what a full disk does; needs root.</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="size"/> (as mount writes it: "1m"); none, with the reason, where that cannot be done.</summary>
    public static SmallDisk? TryMount(string size, out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "a small tmpfs needs Linux; the full-disk test is skipped";
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("kesto-small-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", folder) is { } error)
        {
            Directory.Delete(folder);
            why = $"a small tmpfs cannot be mounted here (mount needs root: {error}); the full-disk test is skipped";
            return null;
        }
        why = "";
        return new SmallDisk(folder);
    }

    /// <summary>Gives the disk more room, keeping what is on it.</summary>
    public void Grow(string size)
    {
        if (Run("mount", "-o", $"remount,size={size}", Path) is { } error)
            throw new InvalidOperationException($"the tmpfs at {Path} could not grow: {error}");
    }

    public void Dispose()
    {
        Run("umount", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs a command; none when it succeeded, else what it said.</summary>
    private static string? Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : error.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
