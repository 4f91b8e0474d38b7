using System.Runtime.InteropServices;

namespace GameServer;

/// <summary>Keeps glibc's malloc from holding the native memory the server frees in its per-thread arenas.</summary>
/// <remarks>
/// Every answer is gzipped through zlib, whose compressor takes one block of about 350 KB and frees it at once.
/// glibc serves blocks above its mmap threshold (128 KB) with their own mapping, but raises the threshold to the
/// size of the first such block freed and from then on carves them from the arena of the thread that asks. A busy
/// server has one arena per thread in the pool (about 40 under load), each keeps pages for those blocks, and the
/// resident size creeps up with the managed heap flat. Fixing the threshold at its default keeps the blocks mapped
/// on their own and returned on free, for a map and unmap per answer. What the arenas still take at a peak (the
/// load of a lost instance moving onto this one, a database outage's exceptions) they keep as free pages inside
/// their heaps, which glibc returns only when asked: a trim once a minute gives those pages back. An operator's own
/// <c>MALLOC_MMAP_THRESHOLD_</c> or <c>GLIBC_TUNABLES</c> malloc setting is left to rule; on another C library
/// nothing is done.
/// </remarks>
public static partial class NativeHeap
{
    /// <summary>glibc's default mmap threshold, which the server keeps fixed.</summary>
    public const int MmapThreshold = 128 * 1024;

    private const int MallocMmapThreshold = -3;

    /// <summary>Fixes glibc's mmap threshold at <see cref="MmapThreshold"/> unless the environment sets malloc itself; whether it was set.</summary>
    public static bool FixMmapThreshold(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() || environment("MALLOC_MMAP_THRESHOLD_") != null
            || environment("GLIBC_TUNABLES")?.Contains("glibc.malloc.", StringComparison.Ordinal) == true)
            return false;
        try
        {
            return mallopt(MallocMmapThreshold, MmapThreshold) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Gives the arenas' free pages back to the system every <paramref name="every"/> until disposed (the caller fixed the threshold, so malloc is glibc's and ours to tune).</summary>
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
