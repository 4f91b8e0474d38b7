/*
 * Checks the engine's clocks: game time, which follows the time scale and stops on a pause, and
 * unscaled time, which goes on regardless. Most tests step a headless host by its fixed frame of
 * one sixtieth of a second and compare the sums. One feeds the engine a frame time directly to try
 * readings that a real clock should not give.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class GameTimeTests
{
    /// <summary>
    /// Thirty frames make 0.5 real seconds, so a scale of 4 gives 2 game seconds and a scale of 0
    /// stops game time while frames still count.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(4f, 2f)]
    [InlineData(0f, 0f)]
    public void Game_time_advances_by_the_scaled_frame_time_and_unscaled_time_by_the_real_one(float scale, double after30)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Time.TimeScale = scale;

        host.Step(30);

        Assert.Equal(after30, host.Engine.Time.Time, 4);
        Assert.Equal(0.5, host.Engine.Time.UnscaledTime, 4);
        Assert.Equal(30, host.Engine.Time.FrameCount);
        Assert.Equal(scale / 60f, host.Engine.Time.DeltaTime, 5);
    }

    /// <summary>
    /// A frame counts for at most a third of a second, infinity included; negative and NaN readings
    /// count as zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f / 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f / 3f)]
    public void Frame_time_is_capped_and_a_broken_reading_cannot_poison_the_clocks(float real, float counted)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });

        // The ordinary step after the odd reading shows the clocks still add up. A NaN let in once
        // would turn each later sum into NaN.
        host.Engine.Frame(real);
        host.Step();

        Assert.Equal(counted, host.Engine.Time.UnscaledTime - host.TimeStep, 5);
        Assert.Equal(counted + host.TimeStep, host.Engine.Time.Time, 5);
    }

    [Fact]
    public void Negative_time_scale_is_refused()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });

        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Time.TimeScale = -1f);
    }

    [Fact]
    public void The_players_pause_holds_game_time_whatever_the_window_focus_does()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var time = host.Engine.Time;
        time.IsGamePaused = true;
        host.Step(10);
        // The window host clears its own flag every frame the window has focus; the player's pause stays.
        time.IsPaused = false;
        host.Step(10);
        // Exactly zero, with no tolerance: clearing IsPaused must not let a single frame through
        // while IsGamePaused is set. Unscaled time has counted all twenty steps.
        Assert.Equal(0.0, time.Time);
        Assert.Equal(20 * host.TimeStep, time.UnscaledTime, 4);

        time.IsGamePaused = false;
        host.Step(6);
        // Only the six frames since the pause ended count: 6/60 is 0.1.
        Assert.Equal(0.1, time.Time, 4);
    }
}
