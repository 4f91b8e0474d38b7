using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Core;
using Kesto;

namespace Bench;

/// <summary>The process's open handles and threads, with the assemblies' own handles told apart.</summary>
internal static class Handles
{
    /// <summary>All open handles, and those that are a loaded assembly's file (the runtime keeps them open for good).</summary>
    public static (int All, int Assemblies) Count()
    {
        if (!OperatingSystem.IsLinux())
        {
            using var self = Process.GetCurrentProcess();
            return (self.HandleCount, 0);
        }
        var images = AssemblyFiles();
        var all = 0;
        var assemblies = 0;
        foreach (var fd in Directory.EnumerateFiles("/proc/self/fd"))
        {
            all++;
            if (Target(fd) is { } target && images(target))
                assemblies++;
        }
        return (all, assemblies);
    }

    public static int Threads()
    {
        if (OperatingSystem.IsLinux())
            return Directory.GetDirectories("/proc/self/task").Length;
        using var self = Process.GetCurrentProcess();
        return self.Threads.Count;
    }

    /// <summary>What each open handle is: a file's path, or the kind of a pipe, socket or event ("pipe", "socket", "anon_inode:[eventfd]").</summary>
    public static IEnumerable<string> Kinds()
    {
        if (!OperatingSystem.IsLinux())
            yield break;
        var images = AssemblyFiles();
        foreach (var fd in Directory.EnumerateFiles("/proc/self/fd"))
        {
            var target = Target(fd);
            if (target == null)
                continue;
            if (images(target))
                yield return "assembly " + Path.GetFileName(target);
            else if (target.StartsWith("pipe:", StringComparison.Ordinal) || target.StartsWith("socket:", StringComparison.Ordinal))
                yield return target[..target.IndexOf(':')];
            else
                yield return target;
        }
    }

    // The loaded assemblies' files, and any assembly file in the two folders they load from: one being loaded on
    // another thread has its file open before it is in the domain's list.
    private static Func<string, bool> AssemblyFiles()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0).Select(a => a.Location).ToHashSet(StringComparer.Ordinal);
        string[] folders = [Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), Path.TrimEndingDirectorySeparator(RuntimeEnvironment.GetRuntimeDirectory())];
        return path => loaded.Contains(path) ||
            (path.EndsWith(".dll", StringComparison.Ordinal) && folders.Contains(Path.GetDirectoryName(path), StringComparer.Ordinal));
    }

    // The handle may close between the listing and the read: readlink says so with -1, where the framework's
    // link reading throws, which the soak would count as an exception of the game's.
    private static string? Target(string fd)
    {
        var buffer = new byte[4096];
        var length = readlink(fd, buffer, buffer.Length);
        return length <= 0 ? null : System.Text.Encoding.UTF8.GetString(buffer, 0, (int)length);
    }

    [DllImport("libc", SetLastError = false)]
    private static extern nint readlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer, nint size);
}

/// <summary>The scene's components outside the pancakes by type, and the open handles by kind: what a rise is made of.</summary>
internal sealed class Census
{
    private readonly Dictionary<string, int> counts;

    private Census(Dictionary<string, int> counts) => this.counts = counts;

    public static Census Take()
    {
        var inPancakes = SceneObject.FindAll<FallObjectController>(includeInactive: true)
            .SelectMany(p => p.SceneObject.GetComponentsInChildren<Component>(includeInactive: true))
            .ToHashSet();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in SceneObject.FindAll<Component>(includeInactive: true))
        {
            if (!inPancakes.Contains(c))
                Add(counts, $"{c.GetType().Name} on \"{c.SceneObject.Name}\"");
        }
        foreach (var kind in Handles.Kinds())
            Add(counts, "handle " + kind);
        return new Census(counts);
    }

    /// <summary>Every kind whose count differs, as "+1 ParticleSystem on "Appear"", or "none".</summary>
    public static string Difference(Census from, Census to)
    {
        var changes = from.counts.Keys.Union(to.counts.Keys)
            .Select(k => (Kind: k, Change: to.counts.GetValueOrDefault(k) - from.counts.GetValueOrDefault(k)))
            .Where(c => c.Change != 0)
            .OrderBy(c => c.Kind, StringComparer.Ordinal)
            .Select(c => $"{c.Change:+0;-0} {c.Kind}")
            .ToList();
        return changes.Count == 0 ? "none" : string.Join(", ", changes);
    }

    private static void Add(Dictionary<string, int> counts, string key) => counts[key] = counts.GetValueOrDefault(key) + 1;
}
