/*
 * Checks the playback clock of AudioSource on a headless host without an audio device, where a
 * clip's progress follows game time. Most of the tests get a half second clip from PlayingSource,
 * step the host and compare IsPlaying and Time with the number of steps taken. A source that was
 * played before a step counts that step in full, so frames times TimeStep can be compared directly
 * with the clip length.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// 4000 mono samples at 8000 per second last 0.5 seconds. Each call makes a new clip object.
    /// </summary>
    private static AudioClip HalfSecond() => AudioClip.Create("Half", new float[4000], 1, 8000);

    /// <summary>
    /// Returns a source that is already playing, with no step taken yet. The caller must dispose
    /// the host.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source) PlayingSource(float pitch = 1f, bool loop = false)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = HalfSecond();
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        return (host, source);
    }

    /// <summary>
    /// Counts the steps until the source stops by itself. The cap turns a source that does not stop
    /// into a failed range check instead of an endless loop.
    /// </summary>
    private static int FramesUntilSilent(HeadlessHost host, AudioSource source)
    {
        var frames = 0;
        while (source.IsPlaying && frames < 10_000)
        {
            host.Step();
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Without_a_device_a_clip_plays_for_its_length_over_the_pitch(float pitch)
    {
        var (host, source) = PlayingSource(pitch);
        using var _ = host;

        var frames = FramesUntilSilent(host, source);

        // Pitch works as a playback rate: 0.5 doubles the time to 1 second and 2 halves it to
        // 0.25.
        var expected = 0.5 / pitch;
        // It stops on the first frame whose game time reaches the end.
        Assert.InRange(frames * host.TimeStep, expected, expected + host.TimeStep);
        Assert.False(host.Engine.Audio.HasDevice);
        // A finished source reports position 0, not the clip length.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_its_clock_wraps()
    {
        var (host, source) = PlayingSource(loop: true);
        using var _ = host;

        host.StepSeconds(2.1f);
        Assert.True(source.IsPlaying);
        // 2.1 seconds are four laps of 0.5 and 0.1 left over. The range allows for StepSeconds not
        // landing exactly there.
        Assert.InRange(source.Time, 0.05f, 0.15f);

        source.Stop();
        Assert.False(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Theory]
    [InlineData("time scale 0")]
    [InlineData("window unfocused")]
    [InlineData("game paused")]
    [InlineData("sound paused")]
    public void A_hold_stops_the_clock_and_letting_go_resumes_it(string hold)
    {
        var (host, source) = PlayingSource();
        using var _ = host;
        host.Step(10);
        var before = source.Time;

        Set(host.Engine, hold, true);
        // 100 steps are far more than the clip needs, so a clock that kept running would have
        // ended it. A hold leaves IsPlaying true, unlike Pause on the source itself.
        host.Step(100);
        Assert.True(source.IsPlaying);
        Assert.Equal(before, source.Time);

        Set(host.Engine, hold, false);
        var rest = FramesUntilSilent(host, source);
        // The held frames are left out: the 10 before the hold and the rest after it must add up
        // to one clip length.
        Assert.InRange((10 + rest) * host.TimeStep, 0.5f, 0.5f + host.TimeStep);
    }

    /// <summary>
    /// Turns the named hold on or off. The names must match the test rows, and any other text falls
    /// through to pausing the sound.
    /// </summary>
    private static void Set(GameEngine engine, string hold, bool on)
    {
        switch (hold)
        {
            case "time scale 0": engine.Time.TimeScale = on ? 0f : 1f; break;
            case "window unfocused": engine.Time.IsPaused = on; break;
            case "game paused": engine.Time.IsGamePaused = on; break;
            default: engine.Audio.Paused = on; break;
        }
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on()
    {
        var (host, source) = PlayingSource();
        using var _ = host;
        host.Step(6);
        // Pausing the source makes IsPlaying false and IsPaused true, which is how it differs from
        // the engine-wide holds.
        source.Pause();
        var at = source.Time;
        host.Step(60);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(at, source.Time);

        source.UnPause();
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.True(source.Time > at);
    }

    [Fact]
    public void Play_from_an_update_starts_the_clock_at_that_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("Speaker");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = HalfSecond();
        var starter = obj.AddComponent<PlayOnFrame>();
        starter.Source = source;
        starter.Frame = 5;

        // The fifth step runs the Update that calls Play. That frame's own time must not count, so
        // the clock reads 0 after it and exactly one step after the next.
        host.Step(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        host.Step();
        Assert.Equal(host.TimeStep, source.Time, 5);
    }

    [Fact]
    public void Play_again_restarts_from_the_beginning()
    {
        var (host, source) = PlayingSource();
        using var _ = host;
        host.Step(20);
        source.Play();
        Assert.Equal(0f, source.Time);
        // A full clip length must follow the restart. If the 20 earlier steps still counted, the
        // result would fall below the range.
        Assert.InRange(FramesUntilSilent(host, source) * host.TimeStep, 0.5f, 0.5f + host.TimeStep);
    }

    [Fact]
    public void Disabling_stops_and_a_disabled_source_does_not_play()
    {
        var (host, source) = PlayingSource();
        using var _ = host;
        using var log = Log.Capture();
        host.Step();

        // Deactivating the object stops the sound at once, with no step in between. Play on it
        // afterwards logs a warning and does not throw.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.True(log.Contains("a disabled audio source cannot play", LogLevel.Warning));
    }

    [Fact]
    public void Changing_the_clip_stops_the_source()
    {
        var (host, source) = PlayingSource();
        using var _ = host;
        host.Step();
        // A different clip object of the same length, so it is the assignment itself that stops
        // the source.
        source.Clip = HalfSecond();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_an_instance_of_a_template()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var template = SceneObject.CreateTemplate("Jingle");
        var source = template.AddComponent<AudioSource>();
        source.Clip = HalfSecond();
        source.PlayOnAwake = true;
        source.Volume = 0.25f;
        // PlayOnAwake has no effect on the template. The copy below is playing as soon as
        // Instantiate returns, before any step.
        Assert.False(source.IsPlaying);

        var copy = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;

        Assert.True(copy.IsPlaying);
        // The copy shares the template's clip object instead of holding a duplicate.
        Assert.Same(source.Clip, copy.Clip);
        Assert.Equal(0.25f, copy.Volume);
    }

    [Fact]
    public void Volumes_are_clamped_and_bad_pitches_refused()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Volume = 3f;
        host.Engine.Audio.ListenerVolume = -1f;
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0f, host.Engine.Audio.ListenerVolume);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = -1f);
        // NaN needs its own case because a comparison such as value < 0 is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = float.NaN);
    }

    /// <summary>
    /// Calls Play from inside Update on one chosen frame, so a test can start a sound in the middle
    /// of a frame. Source must be set before that frame comes.
    /// </summary>
    private sealed class PlayOnFrame : Behaviour
    {
        public AudioSource? Source;
        public int Frame;

        protected internal override void Update()
        {
            if (Time.FrameCount == Frame)
                Source!.Play();
        }
    }
}
