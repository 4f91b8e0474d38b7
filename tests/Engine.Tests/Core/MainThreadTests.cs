/*
 * Checks when and on which thread work posted to an engine's main-thread queue runs. Each test
 * steps a headless host by hand, so the thread that calls Step plays the main thread and frame
 * numbers are exact, the first step being frame 1. Work posted between steps runs in the next
 * step, and the tests compare the frames or threads it recorded. Awaits take the same route
 * through the engine's synchronization context, and the last test checks which engine a thread
 * sees as current.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class MainThreadTests
{
    [Fact]
    public void Work_posted_from_a_worker_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<(int Thread, int Frame)>();
        var worker = new Thread(() =>
            host.Engine.MainThread.Post(() => ranOn.Add((Environment.CurrentManagedThreadId, host.Engine.Time.FrameCount))));
        host.Step();

        worker.Start();
        // Join ensures the post has happened, so the empty list proves that posting only queues
        // the work.
        worker.Join();
        Assert.Empty(ranOn);
        host.Step();

        Assert.Equal([(mainThread, 2)], ranOn);
    }

    [Fact]
    public void Work_posted_by_posted_work_waits_a_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var frames = new List<int>();
        host.Engine.MainThread.Post(() =>
        {
            frames.Add(host.Engine.Time.FrameCount);
            host.Engine.MainThread.Post(() => frames.Add(host.Engine.Time.FrameCount));
        });

        // The outer work runs in frame 1 and its nested post in frame 2; the third step would
        // expose a repeated run.
        host.Step(3);

        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void Frame_delay_started_by_posted_work_counts_from_the_frame_it_runs_in()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var fired = new List<int>();
        host.Step();
        // The post runs in frame 2, so a delay of 1 fires in frame 3; counted from the posting in
        // frame 1 it would fire in frame 2.
        host.Engine.MainThread.Post(() => host.Engine.FrameScheduler.Schedule(1, () => fired.Add(host.Engine.Time.FrameCount)));

        host.Step(3);

        Assert.Equal([3], fired);
    }

    [Fact]
    public void Failing_posted_work_is_logged_and_the_rest_still_runs()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        using var capture = Engine.Diagnostics.Log.Capture();
        var ran = false;
        // The failing item is queued first, so the second runs only if the exception does not stop
        // the queue.
        host.Engine.MainThread.Post(() => throw new InvalidOperationException("posted work failed on purpose"));
        host.Engine.MainThread.Post(() => ran = true);

        host.Step();

        Assert.True(ran);
        Assert.True(capture.Contains("posted work failed on purpose"));
    }

    private sealed class AsyncProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        public SynchronizationContext? ContextInUpdate;

        protected internal override void Update()
        {
            ContextInUpdate = SynchronizationContext.Current;
            if (Engine.Time.FrameCount == 1)
                Continue();
        }

        private async void Continue()
        {
            Seen.Add($"before@{Engine.Time.FrameCount}");
            // Yield posts the rest of the method to the current synchronization context, so it
            // resumes in frame 2 instead of on a pool thread.
            await Task.Yield();
            Seen.Add($"after@{Engine.Time.FrameCount} on {Environment.CurrentManagedThreadId}");
        }
    }

    [Fact]
    public void Awaits_inside_a_frame_continue_on_the_main_thread_next_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var probe = new SceneObject("a").AddComponent<AsyncProbe>();
        var outside = SynchronizationContext.Current;

        host.Step(3);

        Assert.Same(host.Engine.SynchronizationContext, probe.ContextInUpdate);
        // Stepping must put back the caller's own context once the frames are done.
        Assert.Same(outside, SynchronizationContext.Current);
        Assert.Equal(["before@1", $"after@2 on {Environment.CurrentManagedThreadId}"], probe.Seen);
    }

    [Fact]
    public void An_engine_disposed_elsewhere_is_not_current_on_a_thread_that_ran_its_frames()
    {
        // An await can resume a test on a pool thread that once ran another test's frames; that engine, disposed since,
        // must not come back there as the current one.
        HeadlessHost? old = null;
        GameEngine? seen = null;
        using var stepped = new SemaphoreSlim(0);
        using var disposed = new SemaphoreSlim(0);
        var frames = new Thread(() =>
        {
            old = new HeadlessHost(new EngineOptions { Seed = 1 });
            old.Step();
            stepped.Release();
            disposed.Wait();
            seen = GameEngine.HasCurrent ? GameEngine.Current : null;
        });
        frames.Start();
        stepped.Wait();
        old!.Dispose();
        // Created after the old engine is disposed but before the thread looks, so seen may be
        // null or another engine, but not the old one.
        using var next = new HeadlessHost(new EngineOptions { Seed = 2 });
        disposed.Release();
        frames.Join();

        Assert.NotSame(old.Engine, seen);
    }
}
