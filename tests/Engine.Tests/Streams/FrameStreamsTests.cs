/*
 * Pins down on which frame the frame-based streams report, complete and stop. The host starts at
 * frame 0 and Step(n) runs n frames, so the tests subscribe, step, and compare the Time.FrameCount
 * values recorded by the callbacks. Two rules recur: a subscription made during a frame's update
 * is first served on the next frame, and a stream bound to a scene object completes after that
 * object is destroyed. Others cover callbacks that throw, disposables tied to an object's life,
 * and timers counted in frames.
 */
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Hosting;
using Engine.Streams;
using Engine.Tests.Core;

namespace Engine.Tests.Streams;

public class FrameStreamsTests
{
    private sealed class Counter : Component
    {
        public int Value;
    }

    [Fact]
    public void Value_watch_reports_one_frame_after_subscribing_then_only_changes_and_completes_with_its_owner()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var counter = new SceneObject("a").AddComponent<Counter>();
        var seen = new List<string>();
        counter.ObserveEveryValueChanged(c => c.Value)
            .Subscribe(v => seen.Add($"{v}@{Time.FrameCount}"), () => seen.Add($"done@{Time.FrameCount}"));
        // Subscribing reports nothing by itself; the current value comes with the first frame, as
        // "0@1".
        Assert.Empty(seen);

        host.Step(3);
        counter.Value = 1;
        host.Step();
        // The value is compared once a frame, so going to 2 and back to 1 between two frames is no
        // change and frame 5 adds nothing.
        counter.Value = 2;
        counter.Value = 1;
        host.Step();
        // Destroyed after frame 5, so the watch completes on frame 6 and does not report a value
        // there.
        SceneObject.Destroy(counter.SceneObject);
        host.Step(2);

        Assert.Equal(["0@1", "1@4", "done@6"], seen);
    }

    [Fact]
    public void Value_watch_subscribed_in_an_update_first_reports_next_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var probe = new SceneObject("a").AddComponent<Probe>();
        var seen = new List<int>();
        probe.OnUpdate = p =>
        {
            // The subscription is made in the middle of frame 2. A report in that same frame would
            // put a 2 in front of the expected 3 and 4.
            if (p.Frame == 2)
                p.ObserveEveryValueChanged(x => x.Frame).Subscribe(seen.Add);
        };

        host.Step(4);

        Assert.Equal([3, 4], seen);
    }

    [Fact]
    public void Every_frame_stream_bound_to_an_object_ticks_from_the_next_frame_and_ends_with_it()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var owner = new SceneObject("a");
        var ticks = new List<int>();
        var completed = -1;
        owner.EveryUpdate().Subscribe(_ => ticks.Add(Time.FrameCount), () => completed = Time.FrameCount);

        host.Step(3);
        SceneObject.Destroy(owner);
        host.Step(3);

        // The owner is destroyed after frame 3. Frame 4 brings the completion in place of a tick,
        // and nothing follows it.
        Assert.Equal([1, 2, 3], ticks);
        Assert.Equal(4, completed);
    }

    [Fact]
    public void Stream_whose_owner_an_earlier_subscriber_destroys_ends_in_the_same_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var victim = new SceneObject("victim");
        var seen = new List<string>();
        // Subscribed before the victim's stream, so on frame 5 this callback runs first. The
        // victim's stream must notice the destruction within that frame and complete without
        // "tick@5".
        FrameStreams.EveryUpdate().Subscribe(_ =>
        {
            if (Time.FrameCount == 5)
                SceneObject.Destroy(victim);
        });
        victim.EveryUpdate().Subscribe(_ => seen.Add($"tick@{Time.FrameCount}"), () => seen.Add($"done@{Time.FrameCount}"));
        // Subscribed to an object already gone, in a frame where nothing else is destroyed: it ends at its first frame.
        var gone = new SceneObject("gone");
        host.Step();
        // The next step carries out the destruction in frame 2, so "gone" is fully destroyed by
        // the time it is subscribed to and its stream can only complete, on frame 3.
        SceneObject.Destroy(gone);
        host.Step();
        gone.EveryUpdate().Subscribe(_ => seen.Add("gone tick"), () => seen.Add($"gone done@{Time.FrameCount}"));

        host.Step(3);

        // On frame 3 the victim's tick comes before "gone done" because its subscription is older.
        Assert.Equal(["tick@1", "tick@2", "tick@3", "gone done@3", "tick@4", "done@5"], seen);
    }

    [Fact]
    public void Callback_that_throws_ends_its_subscription_and_the_others_go_on()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var owner = new SceneObject("a");
        using var capture = Engine.Diagnostics.Log.Capture();
        var thrown = 0;
        var errors = 0;
        var later = 0;
        owner.EveryUpdate().Subscribe(_ =>
        {
            thrown++;
            throw new InvalidOperationException("broken tick");
        });
        // The observer is passed in directly with an error handler of its own. An exception from
        // its tick callback is logged and not sent back to that handler, so errors stays 0.
        owner.EveryUpdate().Subscribe(new AnonymousObserver<Unit>(_ => throw new InvalidOperationException("broken observer"), _ => errors++));
        owner.EveryUpdate().Subscribe(_ => later++);

        host.Step(3);

        Assert.Equal(1, thrown);
        Assert.Equal(0, errors);
        // The third subscription shares the owner with both failing ones and still gets its three
        // ticks, the first in the very frame in which they threw.
        Assert.Equal(3, later);
        Assert.True(capture.Contains("broken tick"));
        Assert.True(capture.Contains("broken observer"));
    }

    [Fact]
    public void Subscriptions_added_to_an_object_are_disposed_when_it_is_destroyed()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var owner = new SceneObject("a");
        var probe = owner.AddComponent<Probe>();
        var byObject = new BooleanDisposable();
        var byComponent = new BooleanDisposable();
        byObject.AddTo(owner);
        byComponent.AddTo(probe);
        var composite = new CompositeDisposable();
        var inComposite = new BooleanDisposable().AddTo(composite);
        host.Step();
        Assert.False(byObject.IsDisposed || byComponent.IsDisposed);

        SceneObject.Destroy(owner);
        // Destroy only marks the object; the disposables attached to it and its component go when
        // the next step carries the destruction out.
        Assert.False(byObject.IsDisposed);
        host.Step();
        Assert.True(byObject.IsDisposed);
        Assert.True(byComponent.IsDisposed);

        // There is no later destruction to wait for on an object already gone, so AddTo disposes
        // at once rather than leaving the item alive for good.
        var late = new BooleanDisposable().AddTo(owner);
        Assert.True(late.IsDisposed);
        composite.Dispose();
        Assert.True(inComposite.IsDisposed);
    }

    [Fact]
    public void Every_frame_stream_without_an_owner_runs_until_disposed()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ticks = 0;
        var subscription = FrameStreams.EveryUpdate().Subscribe(_ => ticks++);

        host.Step(2);
        subscription.Dispose();
        host.Step(2);

        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Failing_value_read_without_an_error_handler_does_not_break_the_frame()
    {
        var log = Probe.Journal();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var probe = new SceneObject("a").AddComponent<Probe>();
        var later = 0;
        using var capture = Engine.Diagnostics.Log.Capture();
        // The type arguments are spelled out because a lambda that only throws gives the compiler
        // no value type to infer. No error handler is passed, so the failure has no subscriber to
        // go to and must end in the log.
        probe.ObserveEveryValueChanged<Probe, int>(_ => throw new InvalidOperationException("broken read")).Subscribe(_ => { });
        probe.EveryUpdate().Subscribe(_ => later++);

        host.Step(2);

        Assert.Equal(2, later);
        // The late update of frame 1 comes after the failing read, so its entry shows that the
        // rest of that frame still ran.
        Assert.Contains("a.LateUpdate@1", log);
        Assert.True(capture.Contains("broken read"));
    }

    [Fact]
    public void Frame_timer_and_frame_delay_count_frames()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var seen = new List<string>();
        // Starting at frame 2 rather than 0 tells a count from the moment of subscribing apart
        // from an absolute frame number: 2 + 1 gives 3 for the timer and 2 + 3 gives 5 for the
        // delay.
        host.Step(2);
        FrameStreams.TimerFrame(1).Subscribe(_ => seen.Add($"timer@{Time.FrameCount}"), () => seen.Add($"timer done@{Time.FrameCount}"));
        Observable.Return(7).DelayFrame(3).Subscribe(v => seen.Add($"{v}@{Time.FrameCount}"));

        host.Step(5);

        Assert.Equal(["timer@3", "timer done@3", "7@5"], seen);
    }

    [Fact]
    public void Frame_delay_subscribed_in_an_update_fires_the_next_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var probe = new SceneObject("a").AddComponent<Probe>();
        var fired = new List<int>();
        probe.OnUpdate = p =>
        {
            if (p.Frame == 1)
                FrameStreams.TimerFrame(1).Subscribe(_ => fired.Add(Time.FrameCount));
        };

        host.Step(3);

        // A delay of one frame counted from inside frame 1's update ends on frame 2, just as it
        // would when subscribed between frames.
        Assert.Equal([2], fired);
    }
}
