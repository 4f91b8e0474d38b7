/*
 * Sends taps through a headless engine to check when a click helper on a button plays its effect,
 * at what volume, and what its click stream reports. ButtonWithSound builds the scene, Tap sends
 * one touch, and Click wraps Tap to count the sounding sources before silencing them. The effect
 * is loaded beforehand, since a count taken right after a tap would otherwise depend on loading
 * time. The rig that the builder returns owns the engine, so the test receiving it has to dispose
 * it.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Widgets;

namespace Kesto.Tests;

public sealed class UISelectableSoundHelperTests
{
    /// <summary>
    /// The button is stretched over its whole canvas, so a point on the screen is enough to hit it.
    /// </summary>
    private static readonly Vector2 Centre = new(225, 400);

    /// <summary>A full-screen button with a click-sound helper; the clip is cached so a sound shows on the click's frame.</summary>
    private static (SoundRig Rig, Button Button, UISelectableSoundHelper Helper) ButtonWithSound(bool isTakeOne = false)
    {
        var rig = new SoundRig();
        rig.Cache(SEName.Appear);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Button", canvas.Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var helper = obj.AddComponent<UISelectableSoundHelper>();
        helper.seName = "Appear";
        helper.volume = 0.5f;
        helper.isTakeOne = isTakeOne;
        // One frame lets the helper start and ask for its click stream; a click before that would
        // be ignored.
        rig.Game.Step();
        return (rig, button, helper);
    }

    /// <summary>A finger taps the button, through the input layer and the frame's pointer dispatch.</summary>
    private static void Tap(SoundRig rig)
    {
        rig.Engine.Input.Script.Tap(0, Centre);
        rig.Game.Step(2);
    }

    /// <summary>Clicks the button and tells how many sources sound the effect; then silences them.</summary>
    private static int Click(SoundRig rig)
    {
        Tap(rig);
        var sounded = rig.Sound.SourcesPlaying("Appear").Length;
        // Without this, a source still sounding could be counted again by the next call.
        rig.Sound.StopSE();
        return sounded;
    }

    [Fact]
    public void Pointer_click_on_the_button_plays_the_named_effect_at_the_helpers_volume()
    {
        var (rig, button, _) = ButtonWithSound();
        using var _ = rig;
        var clicks = 0;
        button.Clicked += () => clicks++;
        Tap(rig);
        Assert.Equal(1, clicks);
        var source = rig.Sound.SE(rig.Sound.SourcesPlaying("Appear").Single());
        Assert.Equal(0.5f, source.Volume);
        // Nothing stopped the first sound, so a result of 1 also shows that a second click does
        // not leave two sources sounding the effect.
        Assert.Equal(1, Click(rig));
    }

    /// <summary>
    /// Each row pairs a label, shown when the assertion fails, with the change made to the button
    /// or helper before the click.
    /// </summary>
    public static TheoryData<string, Action<Button, UISelectableSoundHelper>> Silencers => new()
    {
        { "not interactable", (b, _) => b.Interactable = false },
        { "selectable disabled", (b, _) => b.Enabled = false },
        { "calls disabled", (_, h) => h.DisableCall = true },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void Click_makes_no_sound_while_the_control_is_unusable_or_calls_are_disabled(string why, Action<Button, UISelectableSoundHelper> silence)
    {
        var (rig, button, helper) = ButtonWithSound();
        using var _ = rig;
        silence(button, helper);
        Assert.True(Click(rig) == 0, why);
    }

    [Fact]
    public void Take_one_sounds_only_the_first_accepted_click()
    {
        var (rig, button, _) = ButtonWithSound(isTakeOne: true);
        using var _ = rig;
        // The refused click comes first to show that it does not use up the single take: the three
        // accepted clicks after it still count 1, 0, 0.
        button.Interactable = false;
        Assert.Equal(0, Click(rig));
        button.Interactable = true;
        Assert.Equal(new[] { 1, 0, 0 }, new[] { Click(rig), Click(rig), Click(rig) });
    }

    [Fact]
    public void Without_take_one_every_accepted_click_sounds_and_a_disabled_spell_does_not_end_it()
    {
        var (rig, _, helper) = ButtonWithSound();
        using var _ = rig;
        Assert.Equal(1, Click(rig));
        helper.DisableCall = true;
        Assert.Equal(0, Click(rig));
        helper.DisableCall = false;
        Assert.Equal(new[] { 1, 1 }, new[] { Click(rig), Click(rig) });
    }

    [Fact]
    public void Click_stream_carries_every_click_and_completes_when_the_object_goes()
    {
        var (rig, _, helper) = ButtonWithSound();
        using var _ = rig;
        var clicks = 0;
        var completed = false;
        helper.OnPointerClickAsObservable().Subscribe(_ => clicks++, () => completed = true);
        // Disabling calls mutes the effect only; the stream must still deliver the click that
        // follows.
        helper.DisableCall = true;
        Click(rig);
        Assert.Equal(1, clicks);
        SceneObject.Destroy(helper.SceneObject);
        rig.Game.Step();
        Assert.True(completed);
    }

    [Fact]
    public void Click_before_anyone_asked_for_the_stream_is_ignored()
    {
        using var rig = new SoundRig();
        rig.Cache(SEName.Appear);
        var obj = new SceneObject("Bare");
        obj.SetActive(false);
        var helper = obj.AddComponent<UISelectableSoundHelper>();
        helper.seName = "Appear";
        helper.OnPointerClick(new PointerEventData());
        // The helper starts (and asks for its stream) only once its object is active.
        obj.SetActive(true);
        rig.Game.Step();
        Assert.Empty(rig.Sound.PlayingSE);
        // The clip is cached, so the effect is already sounding when the call returns and no frame
        // is stepped before the check.
        helper.OnPointerClick(new PointerEventData());
        Assert.Equal(new[] { "Appear" }, rig.Sound.PlayingSE);
    }
}
