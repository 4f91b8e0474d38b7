using System.Runtime.InteropServices;

namespace Engine.Core;

/// <summary>Keeps the C library's heap from holding on to large blocks the process has freed (Linux with glibc).</summary>
/// <remarks>
/// The runtime's compiler takes its working memory from malloc in blocks of 64 KB and more, and frees them as compiling
/// dies down, which on a game goes on for an hour as later screens and taller towers bring new code and hot methods
/// are compiled again, optimised. glibc serves blocks of that size from its heap once a freed large block has raised
/// its threshold for mapping them apart, and a heap with live blocks scattered through it gives nothing back: over a
/// soak the working set grew by up to 10 MB of freed memory while what malloc held in use fell. A fixed threshold
/// of 64 KB gives each such block its own mapping, returned whole when freed; small allocations are untouched.
/// </remarks>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD in glibc's malloc.h
    private const int LargeBlockBytes = 64 * 1024;

    /// <summary>Sets the threshold (setting it again changes nothing); does nothing where the C library is not glibc,
    /// or where the environment sets malloc's own (an operator's <c>MALLOC_MMAP_THRESHOLD_</c> or <c>GLIBC_TUNABLES</c> rules).</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null
            || Environment.GetEnvironmentVariable("GLIBC_TUNABLES")?.Contains("glibc.malloc.", StringComparison.Ordinal) == true)
            return;
        try
        {
            mallopt(MmapThreshold, LargeBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): its allocator has no such threshold to set.
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
