using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>Where a process's resident memory lives, by mapping, read from <c>/proc/self/smaps</c> (Linux only).</summary>
/// <remarks>
/// The working set alone cannot say whether a rise is the managed heap, native allocations, generated code or pages of
/// files read: each has its own owner and fix. Resident kilobytes are summed by what a mapping holds. The runtime maps
/// its generated code twice (a writable and an executable view of one memory file), and both views count in the
/// working set, so <see cref="CodeBytes"/> counts the pages once per view, as the working set does.
/// </remarks>
public readonly record struct MemoryMap(
    long GcBytes,
    long MallocBytes,
    long OtherAnonymousBytes,
    long CodeBytes,
    long AssemblyBytes,
    long NativeLibraryBytes,
    long OtherFileBytes,
    long MallocInUseBytes,
    long GcCommittedBytes,
    long JitMethods)
{
    // glibc gives each extra malloc arena a mapping of this size, aligned to it.
    private const long ArenaSize = 64L * 1024 * 1024;

    public long TotalBytes => GcBytes + MallocBytes + OtherAnonymousBytes + CodeBytes + AssemblyBytes + NativeLibraryBytes + OtherFileBytes;

    /// <summary>The process's working set and its high-water mark.</summary>
    /// <remarks>
    /// On Linux read from <c>/proc/self/status</c>: <see cref="System.Diagnostics.Process"/> reads every thread's stat
    /// file to fill in the same figures, and one that ends meanwhile throws (caught inside, but an exception the soak
    /// would count as the game's).
    /// </remarks>
    public static (long Current, long Peak) WorkingSet()
    {
        if (!OperatingSystem.IsLinux())
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return (self.WorkingSet64, self.PeakWorkingSet64);
        }
        long current = 0, peak = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                current = Kilobytes(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                peak = Kilobytes(line);
        }
        return (current, peak);
    }

    /// <summary>Reads the current process's map; all zero where there is no <c>/proc/self/smaps</c>.</summary>
    public static MemoryMap Read()
    {
        var info = GC.GetGCMemoryInfo();
        var jit = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/smaps"))
            return new MemoryMap(0, 0, 0, 0, 0, 0, 0, 0, info.TotalCommittedBytes, jit);
        // Any object of the managed heap lies in the collector's one reservation; a pinned one keeps its address.
        var marker = GC.AllocateArray<byte>(1, pinned: true);
        var gcAddress = (ulong)(long)Marshal.UnsafeAddrOfPinnedArrayElement(marker, 0);
        var maps = ReadMappings();
        var gcFirst = maps.FindIndex(m => m.Start <= gcAddress && gcAddress < m.End);
        var gcLast = gcFirst;
        // The reservation is split into committed and reserved mappings with no gap and no file between them.
        while (gcFirst > 0 && maps[gcFirst - 1].Path.Length == 0 && maps[gcFirst - 1].End == maps[gcFirst].Start)
            gcFirst--;
        while (gcLast >= 0 && gcLast < maps.Count - 1 && maps[gcLast + 1].Path.Length == 0 && maps[gcLast + 1].Start == maps[gcLast].End)
            gcLast++;
        GC.KeepAlive(marker);
        var arenas = Arenas(maps, gcFirst, gcLast);
        long gc = 0, malloc = 0, anonymous = 0, code = 0, assemblies = 0, libraries = 0, files = 0;
        for (var i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            if (gcFirst >= 0 && i >= gcFirst && i <= gcLast)
                gc += m.Rss;
            else if (m.Path == "[heap]" || (m.Path.Length == 0 && arenas.Exists(a => a.Start <= m.Start && m.End <= a.End)))
                malloc += m.Rss;
            else if (m.Path.Length == 0 || m.Path.StartsWith('['))
                anonymous += m.Rss;
            else if (m.Path.Contains("doublemapper", StringComparison.Ordinal))
                code += m.Rss;
            else if (m.Path.EndsWith(".dll", StringComparison.Ordinal))
                assemblies += m.Rss;
            else if (m.Path.EndsWith(".so", StringComparison.Ordinal) || m.Path.Contains(".so.", StringComparison.Ordinal))
                libraries += m.Rss;
            else
                files += m.Rss;
        }
        return new MemoryMap(gc, malloc, anonymous, code, assemblies, libraries, files, MallocInUse(), info.TotalCommittedBytes, jit);
    }

    /// <summary>One line of the figures in megabytes.</summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"GC heap {Mb(GcBytes)} (committed {Mb(GcCommittedBytes)}), malloc {Mb(MallocBytes)} (in use {Mb(MallocInUseBytes)}), other anonymous {Mb(OtherAnonymousBytes)}, " +
        $"generated code {Mb(CodeBytes)}, assemblies {Mb(AssemblyBytes)}, native libraries {Mb(NativeLibraryBytes)}, other files {Mb(OtherFileBytes)}; {JitMethods} methods compiled");

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);

    // A run of anonymous mappings that starts on a 64 MB boundary and ends on the next: a malloc arena's heap and its reserve.
    private static List<(ulong Start, ulong End)> Arenas(List<Mapping> maps, int gcFirst, int gcLast)
    {
        var arenas = new List<(ulong, ulong)>();
        for (var i = 0; i < maps.Count; i++)
        {
            if ((i >= gcFirst && i <= gcLast) || maps[i].Path.Length != 0 || maps[i].Start % ArenaSize != 0)
                continue;
            var end = maps[i].End;
            for (var j = i + 1; j < maps.Count && maps[j].Path.Length == 0 && maps[j].Start == end && end - maps[i].Start < ArenaSize; j++)
                end = maps[j].End;
            if (end - maps[i].Start == ArenaSize)
                arenas.Add((maps[i].Start, end));
        }
        return arenas;
    }

    private static List<Mapping> ReadMappings()
    {
        var maps = new List<Mapping>();
        ulong start = 0, end = 0;
        var path = "";
        long rss = 0;
        var open = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.IndexOf('-') is var dash and > 0 && dash < line.IndexOf(' '))
            {
                if (open)
                    maps.Add(new Mapping(start, end, path, rss));
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                start = ulong.Parse(fields[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                end = ulong.Parse(fields[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                path = fields.Length > 5 ? fields[5].Trim() : "";
                rss = 0;
                open = true;
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                rss = Kilobytes(line);
            }
        }
        if (open)
            maps.Add(new Mapping(start, end, path, rss));
        return maps;
    }

    // "Name:   1234 kB"
    private static long Kilobytes(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;

    private static long MallocInUse()
    {
        try
        {
            var m = mallinfo2();
            return (long)(m.uordblks + m.hblkhd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0; // not glibc, or older than 2.33
        }
    }

    private readonly record struct Mapping(ulong Start, ulong End, string Path, long Rss);

#pragma warning disable IDE1006, SA1300 // glibc's names
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", ExactSpelling = true)]
    private static extern MallInfo2 mallinfo2();
#pragma warning restore IDE1006, SA1300
}
