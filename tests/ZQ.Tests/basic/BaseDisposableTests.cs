/*
 * Pins which cleanup hooks BaseDisposable runs, in what order and how often, using a Recorder that
 * adds each hook's name to a shared list.
 */
using System.Runtime.CompilerServices;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class BaseDisposableTests
{
    [Fact]
    public void Dispose_runs_unmanaged_then_managed_once()
    {
        var calls = new List<string>();
        var d = new Recorder(calls);
        d.Dispose();
        d.Dispose();
        Assert.Equal(["unmanaged", "managed"], calls);
    }

    [Fact]
    public void Disposing_as_destruction_skips_the_managed_hook_and_a_later_dispose_does_nothing()
    {
        var calls = new List<string>();
        var d = new Recorder(calls);
        d.DisposeAsDestruct();
        d.Dispose();
        Assert.Equal(["unmanaged"], calls);
    }

    [Fact]
    public void A_dropped_instance_runs_only_the_unmanaged_hook_when_finalized()
    {
        var calls = new List<string>();
        DropOne(calls);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (calls)
            Assert.Equal(["unmanaged"], calls);
    }

    /// <summary>
    /// Without NoInlining the new object could stay reachable from the test method's own frame, and
    /// the collection might not finalize it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropOne(List<string> calls) => _ = new Recorder(calls);

    private sealed class Recorder(List<string> calls) : BaseDisposable
    {
        /// <summary>
        /// True means destruction here, the reverse of the usual .NET pattern, so the managed hook
        /// is skipped.
        /// </summary>
        public void DisposeAsDestruct() => Dispose(true);

        protected override void DisposeUnmanaged()
        {
            // When an instance is finalized this runs on the finalizer thread, so the list is
            // locked here and in the test that reads it.
            lock (calls)
                calls.Add("unmanaged");
        }

        protected override void DisposeManaged()
        {
            lock (calls)
                calls.Add("managed");
        }
    }
}
