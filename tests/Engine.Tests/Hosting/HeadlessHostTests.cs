/*
 * Checks how HeadlessHost runs and counts frames, whether stepped one by one or run in bulk, and
 * how it stops. Run takes a frame limit, with 0 meaning none, so the unlimited test needs the
 * Stopper behaviour to end it from inside a frame.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Fact]
    public void Run_runs_the_frames_asked_for_and_counts_them_with_the_stepped_ones()
    {
        using IGameHost host = new HeadlessHost(new EngineOptions { Seed = 1 });
        ((HeadlessHost)host).Step(2);

        host.Run(5);

        Assert.Equal(7, host.FramesRun);
        Assert.Equal(7, host.Engine.Time.FrameCount);
        Assert.Same(host.Engine.Screen, host.Screen);
    }

    [Fact]
    public void A_stop_requested_during_a_run_without_a_limit_ends_it_after_that_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Scenes.Register("Empty", _ => { });
        host.Engine.Start("Empty");
        host.Step();
        var stopper = new SceneObject("Stopper").AddComponent<Stopper>();
        stopper.Host = host;

        host.Run(0);

        Assert.Equal(4, stopper.Updates);
        // FramesRun read inside a frame does not yet count that frame, so finishing it adds one
        // and no further frame may follow.
        Assert.Equal(stopper.RequestedInFrame + 1, host.FramesRun);
    }

    [Fact]
    public void A_host_that_draws_nothing_refuses_a_picture()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        Assert.Throws<NotSupportedException>(() => host.Run(1, "shot.png"));
        // The refusal has to come before any frame is run, so the count stays at zero.
        Assert.Equal(0, host.FramesRun);
    }

    private sealed class Stopper : Behaviour
    {
        public HeadlessHost? Host;
        public int Updates;
        /// <summary>
        /// Starts at -1 so that a request that was never made cannot pass for one made in frame 0.
        /// </summary>
        public int RequestedInFrame = -1;

        protected internal override void Update()
        {
            // Past the fourth update the stop has failed; asking again only keeps a broken run from hanging the suite.
            if (++Updates < 4)
                return;
            if (Updates == 4)
                RequestedInFrame = Host!.FramesRun;
            if (Updates == 4 || Updates > 100)
                Host!.RequestStop();
        }
    }
}
