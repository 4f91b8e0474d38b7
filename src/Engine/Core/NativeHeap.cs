using System.Runtime.InteropServices;

namespace Engine.Core;

/// <summary>Keeps the C library's heap from holding on to native memory the process has freed (Linux with glibc).</summary>
/// <remarks>
/// glibc gives a block above its mmap threshold a mapping of its own, returned whole when freed, but raises the
/// threshold to the size of the first such block freed and from then on carves blocks that size from a heap (one
/// arena per thread that asks), which keeps the pages. Two owners of this process free such blocks all the time:
/// the runtime's compiler, whose working blocks of 64 KB and more are freed as compiling dies down over a game's
/// first hour (a soak's working set grew by up to 10 MB of freed memory while what malloc held in use fell), and
/// zlib's compressor, which takes about 350 KB for each gzipped answer of a server (about 40 arenas under load, the
/// resident size creeping up with the managed heap flat). A fixed threshold keeps those blocks mapped on their own;
/// small allocations are untouched. What the arenas still take at a peak they keep as free pages inside their heaps,
/// which glibc returns only when asked: <see cref="Trim"/>. An operator's own <c>MALLOC_MMAP_THRESHOLD_</c> or
/// <c>GLIBC_TUNABLES</c> malloc setting is left to rule; on another C library nothing is done.
/// </remarks>
public static partial class NativeHeap
{
    /// <summary>The game's threshold: the compiler's working blocks are 64 KB and more.</summary>
    public const int CompilerBlockBytes = 64 * 1024;

    /// <summary>glibc's own default threshold, which a server keeps fixed so zlib's blocks stay mapped apart.</summary>
    public const int DefaultThresholdBytes = 128 * 1024;

    private const int MallocMmapThreshold = -3; // M_MMAP_THRESHOLD in glibc's malloc.h

    /// <summary>Fixes glibc's mmap threshold at <paramref name="bytes"/> unless the environment sets malloc itself (setting it
    /// again changes nothing); whether it was set.</summary>
    public static bool FixMmapThreshold(int bytes, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() || environment("MALLOC_MMAP_THRESHOLD_") != null
            || environment("GLIBC_TUNABLES")?.Contains("glibc.malloc.", StringComparison.Ordinal) == true)
            return false;
        try
        {
            return mallopt(MallocMmapThreshold, bytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its allocator has no such threshold to set.
            return false;
        }
    }

    /// <summary>Gives the arenas' free pages back to the system every <paramref name="every"/> until disposed.</summary>
    public static IDisposable TrimEvery(TimeSpan every) => new Timer(_ => Trim(), null, every, every);

    /// <summary>Returns the free pages of every arena to the system; whether any were returned.</summary>
    public static bool Trim()
    {
        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
