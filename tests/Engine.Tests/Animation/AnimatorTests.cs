/*
 * Checks animation playback on a headless host, where game time moves by one fixed step per frame
 * and expected values can be worked out by hand. Json writes the clip text, Build parses it and
 * puts the animator on a small object tree, and a test then calls Play, steps the host and
 * compares transforms, active flags or colours with the keys. The first step after Play applies
 * the start time without advancing it, so several tests step one frame more than they count. Tests
 * that need other clips or objects build their own.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    // "Move": the pan slides 10 along x and its child's scale.y grows 1 -> 3 with the easing under test.
    private static string Json(string easing = "linear", bool loop = false) => $$"""
        {
          "defaultState": null,
          "states": [
            {
              "name": "Move", "length": 2, "loop": {{(loop ? "true" : "false")}},
              "tracks": [
                { "target": "", "property": "localPosition",
                  "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 2, "value": [10, 0, 0] } ] },
                { "target": "Model", "property": "localScale.y",
                  "keys": [ { "time": 0, "value": 1, "easing": "{{easing}}" }, { "time": 2, "value": 3 } ] }
              ]
            },
            {
              "name": "Blink", "length": 1,
              "tracks": [
                { "target": "Model/Lid", "property": "active",
                  "keys": [ { "time": 0, "value": true }, { "time": 0.5, "value": false }, { "time": 1, "value": true } ] },
                { "target": "Model/Lid", "property": "color",
                  "keys": [ { "time": 0, "value": "#ff000080" }, { "time": 1, "value": [0, 0, 1] } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Builds Pan &gt; Model &gt; Lid with the animator on Pan. Target paths in the clip start from
    /// there: an empty target is Pan itself, and "Model/Lid" goes down two levels. The host is
    /// created before the scene objects, as in the other tests. The caller owns the returned host
    /// and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, SceneObject Model) Build(string json)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var pan = new SceneObject("Pan");
        var model = new SceneObject("Model", pan.Transform);
        var lid = new SceneObject("Lid", model.Transform);
        lid.AddComponent<Tint>();
        var animator = pan.AddComponent<Animator>();
        animator.Controller = AnimationClipData.Parse(json, "Pan");
        return (host, animator, model);
    }

    /// <summary>
    /// Each row gives a time and the eased fraction expected there. The values fit t * t for easeIn
    /// (0.5 gives 0.25), its mirror image for easeOut (0.5 gives 0.75), and the two curves joined
    /// at half size for easeInOut (0.25 gives 2 * 0.0625 = 0.125). A step key holds its value until
    /// the next key, so 0.9 still gives 0.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("linear", 0.5f, 0.5f)]
    [InlineData("easeIn", 0.5f, 0.25f)]
    [InlineData("easeOut", 0.5f, 0.75f)]
    [InlineData("easeInOut", 0.25f, 0.125f)]
    [InlineData("easeInOut", 0.75f, 0.875f)]
    [InlineData("step", 0.9f, 0f)]
    public void Values_at_a_normalized_time_follow_the_easing(string easing, float normalized, float eased)
    {
        var (host, animator, model) = Build(Json(easing));
        using var _ = host;

        // The third argument starts the state part way through. One step is enough to apply it,
        // and the normalized time is unchanged afterwards because that step adds no time.
        animator.Play("Move", 0, normalized);
        host.Step();

        Assert.Equal(normalized, animator.NormalizedTime, 5);
        // Position is always linear; the child's scale follows the easing.
        Assert.Equal(10f * normalized, animator.Transform.LocalPosition.X, 4);
        // The keys run from 1 to 3, so the scale is 1 plus twice the eased fraction: easeIn at 0.5
        // gives 1 + 2 * 0.25 = 1.5. X has no track and must keep its value of 1.
        Assert.Equal(1f + 2f * eased, model.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, model.Transform.LocalScale.X);
    }

    [Fact]
    public void A_state_advances_by_game_time_from_the_frame_after_it_starts()
    {
        var (host, animator, _) = Build(Json());
        using var h = host;
        animator.Play("Move");

        // One step to show the start plus 30 that advance it. The division by 2 below is the
        // length of Move in seconds, which turns elapsed time into normalized time.
        host.Step(31);

        Assert.Equal(30 * host.TimeStep / 2f, animator.NormalizedTime, 4);
        Assert.Equal(10f * animator.NormalizedTime, animator.Transform.LocalPosition.X, 3);
        Assert.True(animator.IsPlaying("Move"));
        Assert.Equal("Move", animator.CurrentStateName);
    }

    [Fact]
    public void Play_restarts_a_state_that_is_already_playing()
    {
        var (host, animator, _) = Build(Json());
        using var h = host;
        animator.Play("Move");
        host.Step(60);
        // Makes sure the pan has really moved, because otherwise the zero checks after the restart
        // would prove nothing.
        Assert.True(animator.Transform.LocalPosition.X > 4f);

        animator.Play("Move");
        host.Step();

        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Equal(0f, animator.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_state_that_does_not_loop_ends_on_its_last_key_and_then_lets_go()
    {
        var (host, animator, model) = Build(Json("easeIn"));
        using var h = host;
        animator.Play("Move");

        // Half a second more than the length of 2, so the state has passed its end. The exact
        // comparisons below hold because the final pose is the last key itself, not a value
        // interpolated near it.
        host.StepSeconds(2.5f);

        Assert.True(animator.NormalizedTime >= 1f);
        Assert.False(animator.IsPlaying("Move"));
        // An ended state is no longer playing, but it remains the current state of its layer.
        Assert.Equal("Move", animator.CurrentStateName);
        Assert.Equal(new Vector3(10, 0, 0), animator.Transform.LocalPosition);
        Assert.Equal(3f, model.Transform.LocalScale.Y);

        // Once ended, the state no longer writes, so the game may move the object.
        animator.Transform.LocalPosition = new Vector3(-4, 0, 0);
        host.Step(10);
        Assert.Equal(new Vector3(-4, 0, 0), animator.Transform.LocalPosition);
    }

    [Fact]
    public void A_looping_state_wraps_and_keeps_playing()
    {
        var (host, animator, _) = Build(Json(loop: true));
        using var h = host;
        animator.Play("Move");

        // The extra 1 is the frame that shows the start.
        host.Step(1 + 150);

        Assert.True(animator.IsPlaying("Move"));
        // Normalized time counts whole laps and does not wrap; the pose uses the part after the
        // last whole lap. The test expects to be in the second lap, so it subtracts 1: a
        // normalized time of 1.25 would put the pan at x = 2.5.
        Assert.Equal(150 * host.TimeStep / 2f, animator.NormalizedTime, 4);
        Assert.Equal(10f * (animator.NormalizedTime - 1f), animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Active_and_colour_tracks_reach_objects_down_a_path()
    {
        var (host, animator, model) = Build(Json());
        using var h = host;
        // Looked up while the lid is still active and kept, since the clip switches the lid off
        // later. The animator sits on the pan, so it goes on running while the lid is inactive.
        var lid = model.Transform.Find("Lid")!.SceneObject;

        animator.Play("Blink");
        host.Step();
        Assert.True(lid.ActiveInHierarchy);
        var start = lid.GetComponent<Tint>()!.Color;
        // The hex key ends in 80, which is 128 of 255 for alpha.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), start);

        // At 0.6 the active track holds the false from its key at 0.5, while the colour is blended
        // from red to blue: red is 1 - 0.6 = 0.4 and blue is 0.6.
        animator.Play("Blink", 0, 0.6f);
        host.Step();
        Assert.False(lid.ActiveSelf);
        var mid = lid.GetComponent<Tint>()!.Color;
        Assert.Equal(0.4f, mid.R, 4);
        Assert.Equal(0.6f, mid.B, 4);

        // From 0.6 another half second passes the length of 1, so both tracks rest on their last
        // key. That colour key has three numbers, and its alpha comes out as 1.
        host.StepSeconds(0.5f);
        Assert.True(lid.ActiveSelf);
        Assert.Equal(new Color(0, 0, 1, 1), lid.GetComponent<Tint>()!.Color);
    }

    /// <summary>
    /// The hold text selects the settings below by its start, its whole or its end. The third row
    /// matches two of the conditions: it stops game time and also moves the animator to unscaled
    /// time, so the state keeps going.
    /// </summary>
    [Theory]
    [InlineData("time scale 0", false)]
    [InlineData("speed 0", false)]
    [InlineData("time scale 0, unscaled animator", true)]
    public void Holds_stop_a_state_unless_it_runs_on_real_time(string hold, bool moves)
    {
        var (host, animator, _) = Build(Json());
        using var h = host;
        animator.Play("Move");
        host.Step(10);
        var before = animator.NormalizedTime;

        if (hold.StartsWith("time scale", StringComparison.Ordinal))
            host.Engine.Time.TimeScale = 0f;
        if (hold == "speed 0")
            animator.Speed = 0f;
        if (hold.EndsWith("unscaled animator", StringComparison.Ordinal))
            animator.UseUnscaledTime = true;
        host.Step(30);

        // Compares two booleans, so one assertion covers both outcomes: the time must have grown
        // exactly when the row says it moves.
        Assert.Equal(moves, animator.NormalizedTime > before);
    }

    [Fact]
    public void Speed_scales_the_rate()
    {
        var (host, animator, _) = Build(Json());
        using var h = host;
        animator.Speed = 2f;
        animator.Play("Move");
        host.Step(31);
        // At speed 2 the 2 second state takes 1 second, so the factor and the length cancel out
        // and the normalized time equals the elapsed seconds.
        Assert.Equal(30 * host.TimeStep, animator.NormalizedTime, 4);
    }

    [Fact]
    public void Layers_play_states_side_by_side()
    {
        var (host, animator, _) = Build(Json());
        using var h = host;
        animator.Play("Move");
        animator.Play("Blink", 1, 0.25f);
        host.Step();
        Assert.Equal("Move", animator.GetCurrentStateName(0));
        Assert.Equal("Blink", animator.GetCurrentStateName(1));
        Assert.Equal(0.25f, animator.GetNormalizedTime(1), 5);
        Assert.True(animator.IsPlaying("Blink", 1));
        // Asked without a layer, IsPlaying does not find a state that runs on layer 1.
        Assert.False(animator.IsPlaying("Blink"));
    }

    [Fact]
    public void The_default_state_plays_when_the_animator_is_enabled()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var template = SceneObject.CreateTemplate("Star");
        // The track has no target, which animates the animator's own object, here the root of the
        // instance. The controller is set on the template, and the copy must start Spin without a
        // call to Play.
        template.AddComponent<Animator>().Controller = AnimationClipData.Parse("""
            { "defaultState": "Spin", "states": [ { "name": "Spin", "length": 1, "loop": true, "tracks": [
              { "property": "localRotation.z", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 360 } ] } ] } ] }
            """);

        var star = SceneObject.Instantiate(template);
        // One frame to start and 15 to advance. The expected 90 degrees are a quarter of the 1
        // second turn, so 15 steps make 0.25 seconds.
        host.Step(16);

        var animator = star.GetComponent<Animator>()!;
        Assert.True(animator.IsPlaying("Spin"));
        Assert.Equal(90f, star.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Unknown_states_and_missing_targets_are_logged_and_skipped()
    {
        var (host, animator, model) = Build(Json());
        using var h = host;
        using var log = Log.Capture();
        // Removes the target of the scale track. The step lets the removal take effect before Move
        // is played.
        SceneObject.Destroy(model);
        host.Step();

        animator.Play("Jump");
        // A name that is not found leaves the layer without a state and logs at once, before any
        // step. It does not throw.
        Assert.Null(animator.CurrentStateName);
        Assert.True(log.Contains("no animation state 'Jump'", LogLevel.Warning));

        animator.Play("Move", 0, 0.5f);
        host.Step();
        Assert.True(log.Contains("animates 'Model'", LogLevel.Warning));
        // The missing child costs Move its scale track alone. The position track still runs and
        // gives half of 10.
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Colour_tracks_drive_ui_graphics()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var banner = new SceneObject("Banner");
        banner.AddComponent<Engine.UI.Canvas>();
        var glow = new SceneObject("Glow", banner.Transform).AddComponent<Engine.UI.Widgets.Image>();
        glow.Color = new Color(1f, 0.5f, 0.25f, 1f);
        var animator = banner.AddComponent<Animator>();
        animator.Controller = AnimationClipData.Parse("""
            { "states": [ { "name": "Fade", "length": 1, "tracks": [
                { "target": "Glow", "property": "color.a", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] } ] } ] }
            """, "Banner");

        animator.Play("Fade", 0, 0.5f);
        host.Step();

        // The track names the alpha channel alone, so red, green and blue must keep the values set
        // above while alpha falls to 0.5.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), glow.Color);
    }

    /// <summary>
    /// Gives the lid a colour that tracks can write to through IColorTarget, without any UI. White
    /// differs from both colour keys of Blink, so a track that wrote nothing would show up.
    /// </summary>
    private sealed class Tint : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }
}
