/*
 * Tests the click throttles, delays and count-up streams against a headless engine whose frames
 * have a fixed length, so every expected value can be worked out by hand. The constructor starts
 * an empty scene and makes a button to click and a probe component to own the timers. Record
 * subscribes to a stream and keeps what it emits, and ClickAt steps the engine to given frames and
 * clicks there. Frames last 0.1 s unless a test sets another TimeStep.
 */
using System.Reactive;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Hosting;
using Engine.UI.Widgets;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class ObservableExtensionTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { Seed = 1 }, timeStep: 0.1f);
    private readonly Subject<Unit> clicks = new();
    private readonly Probe probe;
    private readonly Button button;

    public ObservableExtensionTests()
    {
        // Raised so that the 0.5 s frames of the count-up tests are not cut short.
        host.Engine.Time.MaximumDeltaTime = 1f;
        host.Engine.Scenes.Register("Empty", _ => { });
        host.Engine.Start("Empty");
        host.Step();
        probe = new SceneObject("probe").AddComponent<Probe>();
        button = new SceneObject("button").AddComponent<Button>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With a period of 0.5 s, clicks at frames 0, 3 and 6 come at 0, 0.3 and 0.6 s: the second is
    /// dropped and the third passes. At time scale 4, a click after 4 frames is 1.6 s of game time
    /// but 0.4 s of real time, so it is dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, 1f, 1)]
    [InlineData(new[] { 0, 6 }, 1f, 2)]
    [InlineData(new[] { 0, 3, 6 }, 1f, 2)]
    [InlineData(new[] { 0, 4, 8 }, 1f, 2)]
    // The quiet period is real time, whatever the time scale: stopped time does not leave a button dead after one click.
    [InlineData(new[] { 0, 3, 6 }, 0f, 2)]
    [InlineData(new[] { 0, 2, 4, 6, 8, 10 }, 0f, 2)]
    [InlineData(new[] { 0, 6 }, 0.5f, 2)]
    [InlineData(new[] { 0, 4 }, 4f, 1)]
    public void Clicks_throttled_by_time_pass_once_per_quiet_period(int[] clickFrames, float timeScale, int expected)
    {
        host.Engine.Time.TimeScale = timeScale;
        var passed = Record(button.OnClickAsObservableWithTime(0.5f));

        ClickAt(clickFrames, button.Click);

        Assert.Equal(expected, passed.Values.Count);
    }

    [Fact]
    public void The_time_quiet_period_counts_from_the_passed_click_not_the_dropped_ones()
    {
        var passed = new List<int>();
        using var sub = button.OnClickAsObservableWithTime(0.5f).Subscribe(_ => passed.Add(host.Engine.Time.FrameCount));
        var start = host.Engine.Time.FrameCount;

        // Clicks every 0.3 s: 0 passes, 0.3 is dropped, 0.6 passes (0.6 after 0), 0.9 dropped, 1.2 passes.
        ClickAt([0, 3, 6, 9, 12], button.Click);

        // If dropped clicks restarted the period, clicks 0.3 s apart would never pass again after
        // the first.
        Assert.Equal([start, start + 6, start + 12], passed);
    }

    /// <summary>
    /// The limit is inclusive: with a period of 30 frames, a click 29 frames later is dropped and
    /// one 30 frames later passes.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(29, 1)]
    [InlineData(30, 2)]
    [InlineData(31, 2)]
    public void Clicks_throttled_by_frames_pass_once_per_quiet_period(int apart, int expected)
    {
        var passed = Record(button.OnClickAsObservableWithFrame(30));

        ClickAt([0, apart], button.Click);

        Assert.Equal(expected, passed.Values.Count);
    }

    [Fact]
    public void A_negative_frame_count_is_rejected()
    {
        // The call itself throws, before anyone subscribes.
        Assert.Throws<ArgumentOutOfRangeException>(() => button.OnClickAsObservableWithFrame(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => clicks.OnClickAsObservableWithFrame(-1));
    }

    /// <summary>
    /// Two frames are 0.2 s and fall short of both 0.5 s and 5 frames; six frames exceed both.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(6, 2)]
    public void Any_click_stream_can_be_throttled_the_same_way(int apart, int expected)
    {
        var byTime = Record(clicks.OnClickAsObservableWithTime(0.5f));
        var byFrame = Record(clicks.OnClickAsObservableWithFrame(5));

        ClickAt([0, apart], () => clicks.OnNext(Unit.Default));

        Assert.Equal(expected, byTime.Values.Count);
        Assert.Equal(expected, byFrame.Values.Count);
    }

    [Fact]
    public void A_throttled_button_stream_completes_when_the_button_is_destroyed()
    {
        var passed = Record(button.OnClickAsObservableWithTime());
        SceneObject.Destroy(button.SceneObject);
        host.Step();
        Assert.True(passed.Completed);
    }

    [Fact]
    public void Each_subscription_has_its_own_quiet_period()
    {
        var stream = button.OnClickAsObservableWithTime(0.5f);
        var first = Record(stream);
        button.Click();
        host.Step(2);
        var second = Record(stream);
        // Only 0.2 s after the first click, so the first subscriber drops it, while for the second
        // it is the opening click and passes.
        button.Click();

        Assert.Single(first.Values);
        Assert.Single(second.Values);
    }

    [Fact]
    public void DelayFrame_fires_once_after_the_frames_then_completes()
    {
        var delay = Record(probe.DelayFrame(3));
        host.Step(2);
        Assert.Empty(delay.Values);
        host.Step();
        Assert.Single(delay.Values);
        Assert.True(delay.Completed);
    }

    [Fact]
    public void DelayTime_counts_game_time_so_a_time_scale_of_zero_holds_it()
    {
        // Three frames count 0.3 s, the twenty stopped ones add nothing, and two more reach 0.5 s.
        var delay = Record(probe.DelayTime(0.5f));
        host.Step(3);
        host.Engine.Time.TimeScale = 0f;
        host.Step(20);
        Assert.Empty(delay.Values);
        host.Engine.Time.TimeScale = 1f;
        host.Step(2);
        Assert.Single(delay.Values);
        Assert.True(delay.Completed);
    }

    [Fact]
    public void DelayTime_whose_object_is_destroyed_first_never_fires()
    {
        var delay = Record(probe.DelayTime(0.5f));
        // Only 0.2 s of the 0.5 s have passed when the object goes; the stream then completes
        // without a value.
        host.Step(2);
        SceneObject.Destroy(probe.SceneObject);
        host.Step(10);
        Assert.Empty(delay.Values);
        Assert.True(delay.Completed);
    }

    [Fact]
    public void A_delay_due_in_the_frame_its_object_is_destroyed_does_not_fire()
    {
        var delay = Record(probe.DelayFrame(1));
        // Destroyed between frames: the object is gone before the delay's update phase, though it is removed later.
        SceneObject.Destroy(probe.SceneObject);
        host.Step();
        Assert.Empty(delay.Values);
        Assert.True(delay.Completed);
    }

    [Fact]
    public void Disposing_a_delay_cancels_it()
    {
        var fired = false;
        var sub = probe.DelayTime(0.2f).Subscribe(_ => fired = true);
        sub.Dispose();
        host.Step(5);
        Assert.False(fired);
    }

    /// <summary>
    /// Each frame adds its length divided by the duration: 0.5 of 2 s gives steps of 0.25. Half
    /// time scale halves the step unless real time is asked for. The share 1 is never emitted, so a
    /// duration of one frame gives no values, and neither does one of zero or less.
    /// </summary>
    public static TheoryData<float, float, bool, float[]> Countups => new()
    {
        // duration, time scale, real time, expected values (frames of 0.5 s)
        { 2f, 1f, false, [0.25f, 0.5f, 0.75f] },
        { 2f, 0.5f, false, [0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f] },
        { 2f, 0.5f, true, [0.25f, 0.5f, 0.75f] },
        { 0.5f, 1f, false, [] },
        { 0f, 1f, false, [] },
        { -1f, 1f, false, [] },
    };

    [Theory]
    [MemberData(nameof(Countups))]
    public void Countup_emits_the_elapsed_share_each_frame_and_ends_before_one(float duration, float timeScale, bool realtime, float[] expected)
    {
        host.TimeStep = 0.5f;
        host.Engine.Time.TimeScale = timeScale;
        var countup = Record(probe.CountupAsObservable(duration, realtime));

        host.Step(20);

        // The shares are sums of powers of two, exact as floats, so they can be compared without a
        // tolerance.
        Assert.Equal(expected, countup.Values);
        Assert.True(countup.Completed);
    }

    [Fact]
    public void Countup_stops_without_further_values_when_its_object_is_destroyed()
    {
        host.TimeStep = 0.5f;
        var countup = Record(probe.CountupAsObservable(2f));
        host.Step();
        SceneObject.Destroy(probe.SceneObject);
        host.Step(5);
        Assert.Equal([0.25f], countup.Values);
        Assert.True(countup.Completed);
    }

    [Fact]
    public void Countup_is_cold_each_subscription_counts_from_zero()
    {
        host.TimeStep = 0.5f;
        var stream = probe.CountupAsObservable(2f);
        // A count running from the creation of the stream would be past 0.25 by now; it starts
        // only when Record subscribes.
        host.Step(3);
        var countup = Record(stream);
        host.Step();
        Assert.Equal([0.25f], countup.Values);
    }

    private StreamRecorder<T> Record<T>(IObservable<T> stream)
    {
        var recorder = new StreamRecorder<T>();
        stream.Subscribe(recorder);
        return recorder;
    }

    /// <summary>Clicks once at each of the given frame offsets from now.</summary>
    private void ClickAt(int[] frames, Action click)
    {
        // Offsets must ascend, as each step covers the difference to the previous one: 0, 3, 6
        // steps 0, 3 and 3 frames. The click comes after the step, between two frames.
        var last = 0;
        foreach (var f in frames)
        {
            host.Step(f - last);
            last = f;
            click();
        }
    }

    /// <summary>
    /// Needs no behaviour of its own; it gives the delays and count-ups a component whose object
    /// can be destroyed.
    /// </summary>
    private sealed class Probe : Behaviour
    {
    }
}
