/*
 * Checks the engine's Rx schedulers, which run work on the frame clock instead of the system
 * clock. GameTime advances by the frame time multiplied by the time scale, and Unscaled ignores
 * the scale. The host's frames last 1/60 second, so a delay of one second means 60 frames at scale
 * 1, and the tests compare frame numbers rather than measuring real time. Due work runs inside
 * Step, never while it is being scheduled. The scale belongs to the host's engine, and each test
 * starts a new host at frame 0.
 */
using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Hosting;
using Engine.Streams;

namespace Engine.Tests.Streams;

public class SchedulerTests
{
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(4f, 15)]
    [InlineData(0.5f, 120)]
    public void Game_time_timer_fires_after_its_delay_of_scaled_time(float timeScale, int frame)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Time.TimeScale = timeScale;
        var fired = new List<int>();
        Observable.Timer(TimeSpan.FromSeconds(1), EngineSchedulers.GameTime).Subscribe(_ => fired.Add(Time.FrameCount));

        // One second is 60 frames at scale 1, 60 / 4 = 15 at scale 4 and 60 / 0.5 = 120 at scale
        // 0.5. Stepping three times as far shows that the timer fires once and does not repeat.
        host.Step(frame * 3);

        Assert.Equal([frame], fired);
    }

    [Fact]
    public void A_clock_timer_started_again_comes_due_once_at_its_last_start_and_stop_drops_it()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var fired = new List<int>();
        var timer = EngineSchedulers.GameTime.CreateTimer(() => fired.Add(Time.FrameCount));
        // Same frame the Observable.Timer test fires on, so the reusable timer keeps the timing of the one it replaces.
        timer.Start(1);
        host.Step(30);
        // Starting again replaces the earlier due time: the first start would have fired on frame
        // 60, the second, made at frame 30, fires on 90. Only 90 may appear.
        timer.Start(1);
        host.Step(120);
        Assert.Equal([90], fired);

        // Started at frame 150 and due at 180, but stopped at 160. The steps afterwards pass the
        // due frame, so a start left behind would show up as a second entry.
        timer.Start(0.5);
        host.Step(10);
        timer.Stop();
        host.Step(120);
        Assert.False(timer.IsPending);
        Assert.Equal([90], fired);

        // Started from inside its own action, as a rhythm reschedules itself.
        var rounds = 0;
        // Declared before it is assigned because the action refers to the timer that is being
        // created. The action runs only after a start, when the variable is set.
        ClockTimer? again = null;
        again = EngineSchedulers.GameTime.CreateTimer(() =>
        {
            if (++rounds < 3)
                again!.Start(0.5);
        });
        again.Start(0.5);
        host.Step(200);
        // Rounds come 30 frames apart, so three take 90 of the 200 frames. The third does not
        // start the timer again, and the remaining frames show that it stays quiet.
        Assert.Equal(3, rounds);
    }

    [Fact]
    public void Game_time_timer_holds_at_time_scale_zero_and_goes_on_when_time_runs_again()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var fired = 0;
        Observable.Timer(TimeSpan.FromSeconds(1), EngineSchedulers.GameTime).Subscribe(_ => fired++);
        host.Step(30);
        host.Engine.Time.TimeScale = 0f;
        // Half of the second has passed by now. Ten seconds' worth of frames at scale zero must
        // neither use up the rest nor reset it, so another 30 frames at scale 1 complete it.
        host.Step(600);
        Assert.Equal(0, fired);

        host.Engine.Time.TimeScale = 1f;
        host.Step(30);

        Assert.Equal(1, fired);
    }

    [Theory]
    [InlineData(1f, new[] { 60, 120, 180, 240, 300 })]
    [InlineData(4f, new[] { 15, 30, 45, 60, 75 })]
    public void Game_time_interval_ticks_every_period_without_drifting(float timeScale, int[] frames)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Time.TimeScale = timeScale;
        var ticks = new List<int>();
        Observable.Interval(TimeSpan.FromSeconds(1), EngineSchedulers.GameTime).Subscribe(_ => ticks.Add(Time.FrameCount));

        // Runs exactly to the last expected frame. A period measured from when the previous tick
        // ran, rather than from when it was due, could slip by a frame and miss it.
        host.Step(frames[^1]);

        Assert.Equal(frames, ticks);
    }

    [Fact]
    public void Game_time_interval_stands_still_at_time_scale_zero()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Time.TimeScale = 0f;
        var ticks = 0;
        Observable.Interval(TimeSpan.FromSeconds(0.5), EngineSchedulers.GameTime).Subscribe(_ => ticks++);

        host.Step(300);

        Assert.Equal(0, ticks);
    }

    [Fact]
    public void Unscaled_timer_runs_at_time_scale_zero()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Time.TimeScale = 0f;
        var fired = new List<int>();
        Observable.Timer(TimeSpan.FromSeconds(1), EngineSchedulers.Unscaled).Subscribe(_ => fired.Add(Time.FrameCount));

        host.Step(120);

        Assert.Equal([60], fired);
    }

    [Fact]
    public void Timer_of_one_frame_time_fires_on_the_next_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var fired = new List<int>();
        // TimeSpan rounds 1/60 second to whole ticks, so the delay and the frame time need not be
        // exactly equal. The timer must still come due on frame 1 and not slip to frame 2.
        Observable.Timer(TimeSpan.FromSeconds(1.0 / 60), EngineSchedulers.GameTime).Subscribe(_ => fired.Add(Time.FrameCount));

        host.Step(3);

        Assert.Equal([1], fired);
    }

    [Fact]
    public void Disposed_timer_never_fires()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var fired = 0;
        var timer = Observable.Timer(TimeSpan.FromSeconds(0.5), EngineSchedulers.GameTime).Subscribe(_ => fired++);
        host.Step(10);

        // Disposed at frame 10, before the due frame 30; the 60 frames that follow go well past
        // it.
        timer.Dispose();
        host.Step(60);

        Assert.Equal(0, fired);
    }

    [Fact]
    public void Work_scheduled_while_due_work_runs_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var runs = new List<int>();
        // Zero delay makes the new work due at once. If the scheduler took it up in the same pass,
        // the runs would be 1, 1, 1, and work that kept rescheduling itself would never let the
        // frame end.
        void Again() => EngineSchedulers.GameTime.Schedule(0, () =>
        {
            runs.Add(Time.FrameCount);
            if (runs.Count < 3)
                Again();
        });
        Again();

        host.Step(5);

        Assert.Equal([1, 2, 3], runs);
    }

    [Fact]
    public void Disposing_scheduled_work_from_inside_it_also_disposes_what_it_returned()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        IScheduler scheduler = EngineSchedulers.GameTime;
        var returned = new BooleanDisposable();
        IDisposable? handle = null;
        handle = scheduler.Schedule(0, TimeSpan.Zero, (_, _) =>
        {
            // Dispose is called before the action has returned its own disposable. The scheduler
            // has to remember that and dispose the returned one as soon as it receives it, or it
            // would leak.
            handle!.Dispose();
            return returned;
        });

        host.Step();

        Assert.True(returned.IsDisposed);
    }

    [Fact]
    public void Scheduler_clock_is_the_engine_clock()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        IScheduler game = EngineSchedulers.GameTime;
        var start = game.Now;
        host.Engine.Time.TimeScale = 2f;

        host.Step(30);

        // Thirty frames are 0.5 seconds, doubled to 1.0 by the scale of 2, while the unscaled
        // clock stays at 0.5. The game clock is compared with its own start because Now is a date
        // and time, not a count from zero.
        Assert.Equal(1.0, (game.Now - start).TotalSeconds, 3);
        Assert.Equal(0.5, EngineSchedulers.Unscaled.Seconds, 3);
    }
}
