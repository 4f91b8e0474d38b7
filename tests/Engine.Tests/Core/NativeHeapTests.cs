using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

// Alone: what other tests allocate and free meanwhile would serve a block from a free chunk of the heap or move the
// resident size the trim is judged by.
[CollectionDefinition(nameof(NativeHeapTests), DisableParallelization = true)]
public sealed class NativeHeapCollection;

[Collection(nameof(NativeHeapTests))]
public class NativeHeapTests
{
    public static TheoryData<string?, string?, bool> Environments => new()
    {
        { null, null, true },
        // A tunable for something else leaves malloc to us.
        { null, "glibc.pthread.rseq=0", true },
        { "262144", null, false },
        { null, "glibc.malloc.arena_max=2", false },
        { null, "glibc.pthread.rseq=0:glibc.malloc.mmap_threshold=65536", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Environments))]
    public void The_threshold_is_fixed_only_when_the_environment_says_nothing_of_malloc(string? threshold, string? tunables, bool fixes)
    {
        Skip.IfNot(IsGlibc, NotGlibc);
        var environment = new Dictionary<string, string?> { ["MALLOC_MMAP_THRESHOLD_"] = threshold, ["GLIBC_TUNABLES"] = tunables };
        Assert.Equal(fixes, NativeHeap.FixMmapThreshold(NativeHeap.CompilerBlockBytes, name => environment.GetValueOrDefault(name)));
    }

    [SkippableFact]
    public unsafe void A_trim_gives_back_the_pages_of_blocks_freed_inside_an_arena()
    {
        Skip.IfNot(IsGlibc, NotGlibc);
        // 32 MB in small blocks, freed except one block above them, so the free pages lie inside the heap, not at its top.
        var blocks = Enumerable.Range(0, 32 * 1024).Select(_ => (nint)NativeMemory.Alloc(1024)).ToList();
        var last = NativeMemory.Alloc(1024);
        foreach (var b in blocks)
            NativeMemory.Free((void*)b);
        var before = ResidentBytes();
        Assert.True(NativeHeap.Trim());
        // Most of the 32 MB leaves the resident set (other threads of the test run may take a little meanwhile).
        Assert.True(before - ResidentBytes() >= 16L << 20, $"resident {before >> 20} MB before the trim, {ResidentBytes() >> 20} MB after");
        NativeMemory.Free(last);
    }

    [SkippableFact]
    public void A_large_block_gets_a_mapping_of_its_own_even_after_a_larger_one_was_freed()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out _), "the threshold is glibc's");
        Skip.If(Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null || Environment.GetEnvironmentVariable("GLIBC_TUNABLES") != null,
            "the environment sets malloc's thresholds, which the engine leaves to rule");
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        // Freeing a block that had a mapping of its own raises glibc's own threshold to that block's size, so the
        // next smaller large blocks would all come from the heap, where a freed one is kept.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(8 * 1024 * 1024));

        // Free chunks of the heap that fit, left by earlier work in this process (the trim test leaves 32 MB), are used
        // before a new mapping: once they are taken, every further block must have a mapping of its own. (Blocks
        // mapped apart cost address space, not memory: only their first page is written.)
        var blocks = Enumerable.Range(0, 256).Select(_ => Marshal.AllocHGlobal(1024 * 1024)).ToList();
        try
        {
            // The word before a block is its size, whose second bit glibc sets on a block mapped on its own.
            const long IsMapped = 2;
            var mapped = blocks.TakeLast(16).Count(b => (Marshal.ReadInt64(b, -8) & IsMapped) != 0);
            Assert.True(mapped == 16, $"{mapped} of the last 16 of {blocks.Count} blocks of 1 MB were mapped on their own");
        }
        finally
        {
            blocks.ForEach(Marshal.FreeHGlobal);
        }
    }

    private static long ResidentBytes() => long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;

    private const string NotGlibc = "the setting is glibc's; this machine's C library is another";

    private static bool IsGlibc => OperatingSystem.IsLinux() && (File.Exists("/lib/x86_64-linux-gnu/libc.so.6") || File.Exists("/lib/aarch64-linux-gnu/libc.so.6"));
}
