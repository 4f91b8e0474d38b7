/*
 * Tests the gesture that opens the log overlay, its reset, and the clearing of the logs it lists.
 * Most tests feed CheckGesture one frame at a time with a made-up width, while one drags a
 * scripted finger through the real input. The gesture has two stages: a held finger near the left
 * edge arms it, and the same touch reaching the right edge opens the overlay.
 */
using System.Numerics;
using Engine.Core;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class LogViewerTests : IDisposable
{
    /// <summary>
    /// At this width the table below puts the right band beyond 350: a swipe to 350 does not open
    /// the overlay, one to 351 does.
    /// </summary>
    private const float Width = 450f;
    /// <summary>
    /// Must stay above the viewer, as field initializers run in order and the viewer is created
    /// inside this game.
    /// </summary>
    private readonly TempGame game = new(debug: true);
    private readonly LogViewer viewer = LogViewer.CreateInstance();

    public void Dispose() => game.Dispose();

    /// <summary>Each step is one frame: (held, released, x).</summary>
    public static TheoryData<string, (bool Held, bool Released, float X)[], bool> Swipes => new()
    {
        { "left edge to right edge", [(true, false, 50), (true, false, 200), (true, false, 400)], true },
        { "starting at 150", [(true, false, 150), (true, false, 200), (true, false, 400)], false },
        { "lifted on the way", [(true, false, 50), (true, false, 200), (false, true, 200), (true, false, 400)], false },
        { "stopping at the edge band's border", [(true, false, 50), (true, false, 350)], false },
        { "just inside the right band", [(true, false, 99), (true, false, 351)], true },
        { "a hover at the left edge", [(false, false, 50), (true, false, 400)], false },
        { "only at the right edge", [(true, false, 400), (true, false, 420)], false },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_swipe_from_the_left_edge_to_the_right_edge_opens_the_overlay(string why, (bool Held, bool Released, float X)[] frames, bool opens)
    {
        _ = why; // names the case in the test list
        foreach (var (held, released, x) in frames)
            viewer.CheckGesture(held, released, x, Width);
        Assert.Equal(opens, viewer.IsShowLog);
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(150f, false)]
    public void A_scripted_drag_across_the_screen_opens_the_overlay_only_from_the_left_edge(float startX, bool opens)
    {
        var input = game.Host.Engine.Input.Script;
        var width = Screen.Width;
        input.Press(0, new Vector2(startX, 400));
        game.Host.Step();
        // Moves 60 units a frame like a real drag; the loop may stop short of the right band, so
        // the move after it goes there explicitly.
        for (var x = startX; x < width - 10; x += 60)
        {
            input.Move(0, new Vector2(x, 400));
            game.Host.Step();
        }
        input.Move(0, new Vector2(width - 10, 400));
        game.Host.Step();

        Assert.Equal(opens, viewer.IsShowLog);
        input.Release(0);
        game.Host.Step(2);
        // Once shown, lifting the finger leaves the overlay open; it closes with its Close button.
        Assert.Equal(opens, viewer.IsShowLog);
    }

    [Fact]
    public void Reset_hides_and_disarms()
    {
        viewer.CheckGesture(true, false, 10, Width);
        viewer.CheckGesture(true, false, 440, Width);
        Assert.True(viewer.IsShowLog);

        viewer.Reset();

        Assert.False(viewer.IsShowLog);
        Assert.False(viewer.IsLeftOver);
        // A finger at the right edge opens only an armed gesture, so the overlay staying hidden
        // shows that Reset dropped the arming too.
        viewer.CheckGesture(true, false, 440, Width);
        Assert.False(viewer.IsShowLog);
    }

    [Fact]
    public void The_overlay_reset_clears_every_registered_log()
    {
        // The test never hands these logs to the viewer, yet DebugList holds both in creation
        // order. After clearing, only the name line is left of each.
        var a = new ZQDebug("a", true);
        var b = new ZQDebug("b", true);
        a.AddLog("1");
        b.AddKey("k", "v");

        viewer.ClearAll();

        Assert.Equal(["LogName: a\n", "LogName: b\n"], viewer.DebugList.Select(l => l.Output));
    }
}
