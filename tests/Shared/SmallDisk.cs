using System.Diagnostics;

namespace Tests.Shared;

/// <summary>A real, small tmpfs mounted on a fresh folder for a test that needs a disk that fills; unmounted when disposed.</summary>
/// <remarks>Mounting needs root: <see cref="TryMount"/> says why it could not, so the test reports itself skipped with that reason.</remarks>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>A tmpfs of <paramref name="kilobytes"/>, or null with the reason it could not be mounted.</summary>
    public static SmallDisk? TryMount(int kilobytes, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            reason = "a tmpfs needs Linux";
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("kesto-small-disk-").FullName;
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder);
        if (code == 0)
            return new SmallDisk(folder);
        Directory.Delete(folder);
        reason = $"cannot mount a tmpfs here (mount exited {code}: {error.Trim()}); it needs root";
        return null;
    }

    /// <summary>Fills the disk to the last byte with one file, which <see cref="Free"/> removes.</summary>
    public void Fill()
    {
        using var filler = new FileStream(FillerPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try
        {
            while (true)
                filler.Write(block);
        }
        catch (IOException)
        {
            // No space left: the disk is full.
        }
        // What is left of a block goes byte by byte.
        try
        {
            while (true)
            {
                filler.WriteByte(0);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Removes what <see cref="Fill"/> wrote.</summary>
    public void Free() => File.Delete(FillerPath);

    private string FillerPath => System.IO.Path.Combine(Path, "filler");

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Error) Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
