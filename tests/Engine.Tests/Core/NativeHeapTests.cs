using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class NativeHeapTests
{
    [SkippableFact]
    public void A_large_block_gets_a_mapping_of_its_own_even_after_a_larger_one_was_freed()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out _), "the threshold is glibc's");
        Skip.If(Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null || Environment.GetEnvironmentVariable("GLIBC_TUNABLES") != null,
            "the environment sets malloc's thresholds, which the engine leaves to rule");
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        // Freeing a block that had a mapping of its own raises glibc's own threshold to that block's size, so the
        // next smaller large blocks would come from the heap, where a freed one is kept. (The block asked for is far
        // above the set threshold: a free block of the heap that fits, left by others in this process, is used first.)
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(8 * 1024 * 1024));

        var block = Marshal.AllocHGlobal(1024 * 1024);
        try
        {
            // The word before a block is its size, whose second bit glibc sets on a block mapped on its own.
            const long IsMapped = 2;
            Assert.Equal(IsMapped, Marshal.ReadInt64(block, -8) & IsMapped);
        }
        finally
        {
            Marshal.FreeHGlobal(block);
        }
    }
}
