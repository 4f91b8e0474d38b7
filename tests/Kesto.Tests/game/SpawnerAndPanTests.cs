/*
 * Checks the cycle in which the pan slides, tosses a pancake and waits, along with the pan's own
 * timers and the swipe reader. Tests of the cycle call Game, which writes a one-row stage table,
 * boots the scene and taps to start, so the timings are known numbers; they then step frames and
 * watch the spawner's ObjectList. Tests of the pan or the swipe use a HeadlessGame that is not
 * started and build the component alone. A pancake begins as a child of the pan, moves to the
 * spawner on release while still kinematic, and stops being kinematic when physics takes over.
 */
using System.Numerics;
using Engine.Core;

namespace Kesto.Tests;

/// <summary>The toss cycle in the real game scene, and the pan's slide and toss.</summary>
public sealed class SpawnerAndPanTests
{
    /// <summary>
    /// Returns with play just begun. The caller owns the game and has to dispose it, which is why
    /// each use follows with a using declaration.
    /// </summary>
    private static (HeadlessGame Game, FallObjectManager Spawner) Game(float area, string interval = "1.0", string slide = "0.5", string flight = "0.5")
    {
        var game = new HeadlessGame(editContent: content => EditTable(content, area, interval, slide, flight));
        var scene = game.BootToTitle();
        // The tap at the title starts the game. The state may take a few frames to change, so it
        // is awaited rather than assumed.
        game.Engine.Input.Script.Tap(0, new Vector2(200f, 300f));
        game.StepUntil(() => scene.State == GameState.Main, 10, "the game's start");
        return (game, scene.fallObjectManager!);
    }

    /// <summary>
    /// Replaces the whole table with one row covering counts 0 to 999, so no landing in a test can
    /// switch to other timings. The times are written as strings and the area as a bare number,
    /// formatted with the invariant culture because a decimal comma would break the JSON.
    /// </summary>
    private static void EditTable(string content, float area, string interval, string slide, string flight)
    {
        var path = Path.Combine(content, "Resources", "StageMaster.json");
        File.WriteAllText(path, $$"""
            { "param": [ { "id": 1, "count": "0-999", "interval": "{{interval}}", "fryingpanMoveTime": "{{slide}}",
              "pancakeMoveTime": "{{flight}}", "area": {{area.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "freezeOffset": 0.45 } ] }
            """);
    }

    [Fact]
    public void With_no_spread_every_toss_leaves_the_pan_above_its_base_point_and_ends_at_the_fall_start()
    {
        var (game, spawner) = Game(0f);
        using var _ = game;
        var pan = spawner.fryingPan!;
        var ends = new List<Vector3>();
        for (var i = 0; i < 3; i++)
        {
            // The list grows by one per toss, so a count above i means that pancake i exists.
            game.StepUntil(() => spawner.ObjectList.Count > i, 200, "a toss");
            var pancake = spawner.ObjectList[i];
            game.StepUntil(() => pancake.rigidbody!.IsKinematic == false, 200, "the end of the arc");
            Assert.Equal(spawner.fryingPanBasePoint!.Position, pan.Transform.Position);
            // Recorded at once, since the pancake goes on falling while the later tosses are
            // awaited.
            ends.Add(pancake.Transform.Position);
        }
        // The arc's end is the frame the pancake is handed to physics: one step of fall at most.
        foreach (var end in ends)
        {
            Assert.Equal(spawner.FallStartBasePoint.Position.X, end.X, 4);
            Assert.InRange(spawner.FallStartBasePoint.Position.Y - end.Y, 0f, 0.5f);
        }
    }

    [Fact]
    public void With_a_spread_of_4_no_toss_lands_more_than_1_off_the_middle()
    {
        // Very short times pack many tosses into the run, so the random spread is sampled widely.
        var (game, spawner) = Game(4f, interval: "0.05", slide: "0.05", flight: "0.05");
        using var _ = game;
        var offsets = new List<float>();
        var pan = spawner.fryingPan!;
        // Ends at 40 samples or 1200 frames. A sample is one pancake in one frame, so a single
        // toss may give several.
        for (var frame = 0; frame < 1200 && offsets.Count < 40; frame++)
        {
            game.Step();
            foreach (var p in spawner.ObjectList)
                // In flight: released to the spawner and not yet handed to physics.
                if (p.Transform.Parent == spawner.Transform && p.rigidbody!.IsKinematic)
                    offsets.Add(p.Transform.Position.X - spawner.FallStartBasePoint.Position.X);
        }
        Assert.NotEmpty(offsets);
        Assert.All(offsets, x => Assert.InRange(x, -1f, 1f));
        // Without this check, a spawner that ignored the spread and always tossed to the middle
        // would pass.
        Assert.Contains(offsets, x => MathF.Abs(x) > 0.05f);
    }

    [Fact]
    public void The_first_toss_waits_the_interval_and_later_ones_interval_plus_slide_plus_release()
    {
        // The flight of 2.0 seconds is left out of the expected gap: the next toss must not wait
        // for the last pancake to land.
        var (game, spawner) = Game(0f, interval: "1.0", slide: "0.5", flight: "2.0");
        using var _ = game;
        var started = game.Engine.Time.Time;
        var created = new List<double>();
        for (var frame = 0; frame < 600 && created.Count < 3; frame++)
        {
            // A toss is dated by the frame in which the list grows, so times are exact only to a
            // frame and are compared to one decimal.
            var before = spawner.ObjectList.Count;
            game.Step();
            if (spawner.ObjectList.Count > before)
                created.Add(game.Engine.Time.Time - started);
        }
        Assert.Equal(3, created.Count);
        var release = spawner.fryingPan!.releaseTime;
        Assert.Equal(1.0, created[0], 1);
        Assert.Equal(1.0 + 0.5 + release, created[1] - created[0], 1);
        Assert.Equal(1.0 + 0.5 + release, created[2] - created[1], 1);
    }

    [Fact]
    public void A_game_started_again_without_Stop_keeps_one_toss_rhythm()
    {
        var (game, spawner) = Game(0f, interval: "1.0", slide: "0.5", flight: "2.0");
        using var _ = game;
        // A third of a second into the first interval, so the earlier toss is still pending. Left
        // alive, it would come about 0.67 seconds after the new start.
        game.Step(20);
        // Without Stop first, the earlier game's pending toss must not run beside the new one.
        spawner.StartGame(MainGameModel.Instance.Play!.Master);
        var started = game.Engine.Time.Time;
        var created = new List<double>();
        // Runs the full five seconds instead of stopping at three tosses, because a surplus toss
        // is what would betray a second rhythm.
        for (var frame = 0; frame < 300; frame++)
        {
            var before = spawner.ObjectList.Count;
            game.Step();
            if (spawner.ObjectList.Count > before)
                created.Add(game.Engine.Time.Time - started);
        }
        var release = spawner.fryingPan!.releaseTime;
        // With a release time r, tosses come at 1.0, 2.5 + r and 4.0 + 2r seconds. A fourth, at
        // 5.5 + 3r, falls outside the five seconds.
        Assert.Equal(3, created.Count);
        Assert.Equal(1.0, created[0], 1);
        Assert.Equal(1.0 + 0.5 + release, created[1] - created[0], 1);
    }

    [Fact]
    public void The_next_game_removes_every_pancake_of_the_last_the_one_in_the_pan_included()
    {
        var (game, spawner) = Game(0f, interval: "0.2", slide: "3.0");
        using var _ = game;
        game.StepUntil(() => spawner.ObjectList.Count >= 2, 600, "two tosses");
        // Copied, because the spawner's own list is emptied by the next start and the old pancakes
        // must still be at hand.
        var old = spawner.ObjectList.ToList();
        // Makes sure the harder case is present: a pancake still held by the pan is not a child of
        // the spawner.
        Assert.Contains(old, p => p.Transform.Parent == spawner.fryingPan!.PancakeRoot);
        spawner.Stop();
        spawner.StartGame(MainGameModel.Instance.Play!.Master);
        game.Step();
        Assert.All(old, p => Assert.True(p.IsDestroyed));
        Assert.Empty(spawner.ObjectList);
    }

    [Fact]
    public void Pan_slide_of_zero_seconds_arrives_next_frame_and_Clear_abandons_a_slide_and_a_release()
    {
        using var game = new HeadlessGame(start: false);
        var pan = new SceneObject("Pan").AddComponent<FryingPanController>();
        var arrived = 0;
        pan.MoveTo(new Vector3(2f, 0f, 0f), 0f, () => arrived++);
        game.Step();
        Assert.Equal((new Vector3(2f, 0f, 0f), 1), (pan.Transform.Position, arrived));

        // Runs from x = 2 to 4 in 60 frames. Cleared after 30, the pan should stand near 3, hence
        // the range of 2.5 to 3.5.
        pan.MoveTo(new Vector3(4f, 0f, 0f), 1f, () => arrived++);
        game.Step(30);
        pan.Clear();
        var stoppedAt = pan.Transform.Position;
        // Twice the frames the slide had left, so one that was still running would have moved the
        // pan and called back.
        game.Step(60);
        Assert.Equal(stoppedAt, pan.Transform.Position);
        Assert.InRange(stoppedAt.X, 2.5f, 3.5f);
        Assert.Equal(1, arrived);

        var released = false;
        pan.PlayShot(() => released = true);
        // Five frames are fewer than the release time, so Clear meets a toss that is still
        // pending.
        game.Step(5);
        pan.Clear();
        game.Step(30);
        Assert.False(released);
    }

    [Fact]
    public void A_slide_after_an_abandoned_or_arrived_one_starts_where_the_pan_is_and_calls_only_its_own_callback()
    {
        using var game = new HeadlessGame(start: false);
        var pan = new SceneObject("Pan").AddComponent<FryingPanController>();
        var calls = new List<string>();
        pan.MoveTo(new Vector3(4f, 0f, 0f), 1f, () => calls.Add("abandoned"));
        // Half of the 60-frame slide, which leaves the pan near x = 2, away from both its ends.
        game.Step(30);
        pan.Clear();
        var from = pan.Transform.Position;
        // Started from the arrival callback: the next slide begins while the arrived one is being finished.
        pan.MoveTo(new Vector3(-4f, 0f, 0f), 0.5f, () =>
        {
            calls.Add("first");
            pan.MoveTo(new Vector3(0f, 1f, 0f), 0.5f, () => calls.Add("second"));
        });
        // Fifteen of 30 frames, the middle of the slide to -4.
        game.Step(15);
        var halfway = pan.Transform.Position;
        // Covers the 15 frames left of this slide and the 30 of the one started from its callback.
        game.Step(60);
        Assert.Equal(["first", "second"], calls);
        // From about 2 to -4 the middle is about -1. A slide that wrongly began at the abandoned
        // one's start, 0, would be at -2.
        Assert.Equal((from.X + -4f) / 2f, halfway.X, 1);
        Assert.Equal(0f, halfway.Y, 3);
        Assert.Equal(new Vector3(0f, 1f, 0f), pan.Transform.Position);
    }

    [Fact]
    public void Overlapping_slides_both_finish_and_overlapping_tosses_both_release_while_timers_are_reused()
    {
        using var game = new HeadlessGame(start: false);
        var pan = new SceneObject("Pan").AddComponent<FryingPanController>();
        pan.releaseTime = 0.2f;
        var arrived = new List<int>();
        pan.MoveTo(new Vector3(2f, 0f, 0f), 0.5f, () => arrived.Add(1));
        game.Step(6);
        // Begins 6 frames into a 30-frame slide without a Clear, so both run together. Both must
        // call back, and the later target decides where the pan rests.
        pan.MoveTo(new Vector3(-2f, 0f, 0f), 0.5f, () => arrived.Add(2));
        game.Step(60);
        Assert.Equal([1, 2], arrived);
        Assert.Equal(-2f, pan.Transform.Position.X, 3);

        var released = new List<int>();
        pan.PlayShot(() => released.Add(1));
        // The release time of 0.2 seconds is 12 frames, so the second toss starts while the first
        // is still waiting.
        game.Step(3);
        pan.PlayShot(() => released.Add(2));
        game.Step(30);
        Assert.Equal([1, 2], released);
        // A third toss after both fired runs on a timer freed by the first two, and still releases once.
        pan.PlayShot(() => released.Add(3));
        game.Step(30);
        Assert.Equal([1, 2, 3], released);
    }

    [Fact]
    public void Two_appear_effects_half_a_second_apart_each_live_their_full_second()
    {
        using var game = new HeadlessGame(start: false);
        var pan = new SceneObject("Pan").AddComponent<FryingPanController>();
        pan.effectTemplate = SceneObject.CreateTemplate("Effect");
        pan.PlayAppearEffect();
        game.Step(30);
        pan.PlayAppearEffect();
        // The effects are found as children of the pan and kept in a list, so they can still be
        // asked about after they are destroyed.
        var effects = pan.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(2, effects.Count);
        // The ages are now 59 and 29 frames. Two more make them 61 and 31, so only the first has
        // passed its 60, and the last 30 bring the second to 61.
        game.Step(29);
        Assert.All(effects, e => Assert.False(e.IsDestroyed));
        game.Step(2);
        Assert.True(effects[0].IsDestroyed);
        Assert.False(effects[1].IsDestroyed);
        game.Step(30);
        Assert.True(effects[1].IsDestroyed);
    }

    /// <summary>
    /// The step is 360 / count cut to a whole degree. For 7 that is 51, and 100 / 51 rounds to 2,
    /// giving 102. For 4 the step is 90: 135 / 90 = 1.5 rounds to the even 2, giving 180, while 45
    /// / 90 = 0.5 rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 4, 90f)]
    [InlineData(135f, 4, 180f)]
    [InlineData(45f, 4, 0f)]
    [InlineData(100f, 7, 102f)]
    public void CorrectAngle_snaps_to_whole_degree_steps_rounding_halves_to_even(float angle, int count, float expected) =>
        Assert.Equal(expected, SwipeManager.CorrectAngle(angle, count));

    [Fact]
    public void A_swipe_to_the_right_reads_90_and_a_finger_resting_where_it_began_speed_0()
    {
        using var game = new HeadlessGame(start: false);
        var swipe = SwipeManager.CreateInstance();
        swipe.Initialize();
        swipe.Initialize();
        var reports = new List<SwipeManager.MoveInfo>();
        swipe.SwipeAsObservable().Subscribe(reports.Add);
        var finger = game.Engine.Input.Script;
        finger.Press(0, new Vector2(100f, 300f));
        game.Step(3);
        // Assert.All also passes on an empty list, so the count check that follows is needed to
        // show that reports came in.
        Assert.All(reports, r => Assert.Equal(0f, r.Speed));
        // Initialize twice subscribed once: one report per frame.
        Assert.Equal(3, reports.Count);
        // Moves 12 pixels to the right per frame at a constant height, so the direction is purely
        // horizontal.
        for (var i = 1; i <= 10; i++)
        {
            finger.Move(0, new Vector2(100f + 12f * i, 300f));
            game.Step();
        }
        // Only the latest report is read, as the earlier ones include the resting finger.
        Assert.Equal(90f, reports[^1].Degree, 3);
        Assert.True(reports[^1].Speed > 0f);
    }
}
