namespace GameServer.Tests;

/// <summary>The server fixes glibc's mmap threshold at start unless the operator's environment sets malloc itself.</summary>
public sealed class NativeHeapTests
{
    public static TheoryData<string?, string?, bool> Environments => new()
    {
        { null, null, true },
        // A tunable for something else leaves malloc to the server.
        { null, "glibc.pthread.rseq=0", true },
        { "262144", null, false },
        { null, "glibc.malloc.arena_max=2", false },
        { null, "glibc.pthread.rseq=0:glibc.malloc.mmap_threshold=65536", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Environments))]
    public void The_threshold_is_fixed_only_when_the_environment_says_nothing_of_malloc(string? threshold, string? tunables, bool fixes)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && (File.Exists("/lib/x86_64-linux-gnu/libc.so.6") || File.Exists("/lib/aarch64-linux-gnu/libc.so.6")),
            "the setting is glibc's; this machine's C library is another");
        var environment = new Dictionary<string, string?> { ["MALLOC_MMAP_THRESHOLD_"] = threshold, ["GLIBC_TUNABLES"] = tunables };
        Assert.Equal(fixes, NativeHeap.FixMmapThreshold(name => environment.GetValueOrDefault(name)));
    }
}
