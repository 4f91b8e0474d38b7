/*
 * Checks how GameManager caps a screen resolution and how it delivers InitializedEvent callbacks.
 * The resolution cases call the static CappedResolution directly and need no game. The callback
 * cases build a HeadlessGame with start: false, subscribe through GameManager.Instance and then
 * step frames by hand, because a callback runs during a later Step and not inside the
 * subscription.
 */
namespace Kesto.Tests;

public sealed class GameManagerTests
{
    /// <summary>
    /// Both sides scale by 1920 over the long side: 1080 x 2400 gives a factor of 0.8 and so 864 x
    /// 1920. A long side of exactly 1920 needs no change and gives null, while 2000 x 2000 shrinks
    /// on both sides.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 864, 1920)]
    [InlineData(1440, 2560, 1080, 1920)]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(2400, 1080, 1920, 864)]
    [InlineData(1920, 1920, null, null)]
    [InlineData(2000, 2000, 1920, 1920)]
    public void Long_side_is_capped_at_1920(int width, int height, int? cappedWidth, int? cappedHeight)
    {
        // A null cappedWidth stands for "no cap expected"; when it is set, cappedHeight must be
        // set too.
        var expected = cappedWidth is { } w ? (w, cappedHeight!.Value) : ((int, int)?)null;
        Assert.Equal(expected, GameManager.CappedResolution(width, height));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(0, 800)]
    public void Screen_within_the_cap_keeps_its_resolution(int width, int height)
    {
        Assert.Null(GameManager.CappedResolution(width, height));
    }

    [Fact]
    public void Initialized_callbacks_of_one_frame_run_once_on_the_next_frame_in_order()
    {
        using var game = new HeadlessGame(start: false);
        var manager = GameManager.Instance;
        game.Step(2);
        var calls = new List<string>();
        manager.InitializedEvent += () => calls.Add("first");
        manager.InitializedEvent += () => calls.Add("second");
        Assert.Empty(calls);
        game.Step();
        Assert.Equal(new[] { "first", "second" }, calls);
        game.Step(3);
        // Three further frames leave the count at two, so a callback is dropped once it has run.
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Initialized_callback_added_by_a_callback_runs_on_the_following_frame()
    {
        using var game = new HeadlessGame(start: false);
        var manager = GameManager.Instance;
        game.Step(2);
        var calls = new List<int>();
        manager.InitializedEvent += () =>
        {
            calls.Add(game.Engine.Time.FrameCount);
            manager.InitializedEvent += () => calls.Add(game.Engine.Time.FrameCount);
        };
        game.Step(2);
        Assert.Equal(2, calls.Count);
        // The inner callback is added while the outer one runs, and must wait one frame rather
        // than join the current round.
        Assert.Equal(calls[0] + 1, calls[1]);
    }

    [Fact]
    public void Removed_initialized_callback_does_not_run()
    {
        using var game = new HeadlessGame(start: false);
        var manager = GameManager.Instance;
        var called = false;
        // A named local function gives equal delegates for += and -=, so the removal finds it; two
        // separately written lambdas would not match.
        void Callback() => called = true;
        manager.InitializedEvent += Callback;
        manager.InitializedEvent -= Callback;
        game.Step(3);
        Assert.False(called);
    }

    [Fact]
    public void Failing_initialized_callback_does_not_stop_the_others()
    {
        using var game = new HeadlessGame(start: false);
        var manager = GameManager.Instance;
        var after = false;
        // The throwing callback is added first, so the second one can only run if delivery goes on
        // past the exception.
        manager.InitializedEvent += () => throw new InvalidOperationException("boom");
        manager.InitializedEvent += () => after = true;
        game.Step(3);
        Assert.True(after);
        Assert.True(game.Lines.Contains("boom", Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void Adding_initialized_callbacks_from_many_threads_loses_none()
    {
        using var game = new HeadlessGame(start: false);
        var manager = GameManager.Instance;
        var count = 0;
        // Only the subscribing runs in parallel. The count++ is the callback's body and runs
        // during the Step below, so the total tells how many subscriptions were kept.
        Parallel.For(0, 1000, _ => manager.InitializedEvent += () => count++);
        game.Step(3);
        Assert.Equal(1000, count);
    }
}
