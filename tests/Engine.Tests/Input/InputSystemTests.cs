/*
 * Checks what the engine's input reports frame by frame, using the ScriptedInput that a headless
 * host has as its source. A test puts actions on input.Script, calls host.Step to turn them into
 * that frame's state, and then queries the input. Changes to one finger or key that cannot share a
 * frame, such as a press and its release, are spread over successive frames, so the order of
 * script calls and steps decides what is seen.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputSystemTests
{
    private static readonly Vector2 A = new(100, 200);
    private static readonly Vector2 B = new(300, 400);

    [Fact]
    public void Headless_input_is_scripted()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        Assert.IsType<ScriptedInput>(host.Engine.Input.Source);
        Assert.Same(host.Engine.Input.Source, host.Engine.Input.Script);
    }

    [Fact]
    public void Two_scripted_touches_keep_their_order_and_phases()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        var script = input.Script;

        script.Press(0, A);
        host.Step();
        // Finger 1 goes down one frame after finger 0, so the same frame shows one touch moving
        // and the other beginning.
        script.Press(1, B);
        script.Move(0, A + new Vector2(5, 0));
        host.Step();

        Assert.Equal(2, input.TouchCount);
        Assert.Equal(new Touch(0, A + new Vector2(5, 0), new Vector2(5, 0), TouchPhase.Moved), input.GetTouch(0));
        Assert.Equal(new Touch(1, B, Vector2.Zero, TouchPhase.Began), input.GetTouch(1));
        Assert.Equal(A + new Vector2(5, 0), input.PointerPosition);

        script.Release(0);
        host.Step();
        // An ended touch keeps its place in the list for its last frame, so finger 1 is still
        // second here.
        Assert.Equal([(0, TouchPhase.Ended), (1, TouchPhase.Stationary)], input.Touches.Select(t => (t.FingerId, t.Phase)));

        host.Step();
        var left = Assert.Single(input.Touches);
        Assert.Equal((1, TouchPhase.Stationary), (left.FingerId, left.Phase));
        // Finger 0 has left the list, so finger 1 is now first and the pointer jumps to its
        // position.
        Assert.Equal(B, input.PointerPosition);
    }

    [Fact]
    public void A_tap_between_two_frames_shows_as_began_then_ended()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        // The press and the release are both queued before the first step, yet each phase needs a
        // frame of its own.
        input.Script.Tap(3, A);

        host.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
        host.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_move_made_with_the_press_shows_on_the_next_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        input.Script.Press(0, A);
        input.Script.Move(0, B);

        host.Step();
        // The first frame keeps the press position A with no delta; the move waits one frame and
        // then arrives whole, as B - A = (200, 200).
        Assert.Equal(new Touch(0, A, Vector2.Zero, TouchPhase.Began), input.GetTouch(0));
        host.Step();
        Assert.Equal(new Touch(0, B, B - A, TouchPhase.Moved), input.GetTouch(0));
    }

    [Fact]
    public void Attaching_another_source_cancels_the_touches_still_down()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        input.Script.Press(0, A);
        host.Step();

        var other = new ScriptedInput();
        // The new source uses the same finger id, so its press could be mistaken for the old touch
        // going on.
        other.Press(0, B);
        input.UseSource(other);
        host.Step();
        // The frame after the switch reports only the old touch, canceled at its own position A;
        // the new press is held back until the next frame.
        Assert.Equal(new Touch(0, A, Vector2.Zero, TouchPhase.Canceled), Assert.Single(input.Touches));

        host.Step();
        Assert.Equal(new Touch(0, B, Vector2.Zero, TouchPhase.Began), Assert.Single(input.Touches));
    }

    [Fact]
    public void A_canceled_finger_is_reported_once_then_gone()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        input.Script.Press(0, A);
        host.Step();
        input.Script.Cancel(0);
        host.Step();
        Assert.Equal(TouchPhase.Canceled, Assert.Single(input.Touches).Phase);
        host.Step();
        Assert.Equal(0, input.TouchCount);
        // Canceling also lifts the finger in the script itself, not just in the reported touches.
        Assert.False(input.Script.IsDown(0));
    }

    [Fact]
    public void Keys_go_down_stay_held_and_come_up_on_separate_frames()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        input.Script.KeyDown(Key.Space);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));

        host.Step();
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));

        input.Script.KeyUp(Key.Space);
        host.Step();
        // On the release frame GetKeyUp is true while GetKey is already false, so the two do not
        // overlap.
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.GetKey(Key.Space));

        host.Step();
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_key_pressed_and_released_between_frames_is_down_for_one_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        // Queues down and up together; the up is held over to the second frame so that the down
        // can be seen.
        input.Script.PressKey(Key.Escape);

        host.Step();
        Assert.True(input.GetKeyDown(Key.Escape));
        host.Step();
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
    }

    [Fact]
    public void Typed_text_repeats_and_wheel_last_one_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        // The key goes down in a frame of its own, so that the next frame can show a repeat
        // without a new GetKeyDown.
        input.Script.KeyDown(Key.Backspace);
        host.Step();
        input.Script.Type("パン");
        input.Script.RepeatKey(Key.Backspace);
        input.Script.Scroll(new Vector2(0, 1));
        host.Step();
        Assert.Equal("パン", input.TypedText);
        Assert.True(input.GetKeyRepeat(Key.Backspace));
        Assert.False(input.GetKeyDown(Key.Backspace));
        Assert.Equal(new Vector2(0, 1), input.MouseScrollDelta);

        // Nothing is scripted for this step: text, repeat and wheel go back to empty although
        // Backspace is still held.
        host.Step();
        Assert.Equal("", input.TypedText);
        Assert.False(input.GetKeyRepeat(Key.Backspace));
        Assert.Equal(Vector2.Zero, input.MouseScrollDelta);
    }

    [Fact]
    public void Headless_clipboard_keeps_text_in_memory_per_engine()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        // Both engines are alive at once, so a clipboard shared by the process would show the text
        // in the second one too.
        using var other = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Input.ClipboardText = "stack of 12";
        Assert.Equal("stack of 12", host.Engine.Input.ClipboardText);
        Assert.Equal("", other.Engine.Input.ClipboardText);
    }

    [Fact]
    public void Script_misuse_fails_at_the_call()
    {
        // This script belongs to no engine and no frame is stepped, so the exceptions must come
        // from the calls themselves.
        var script = new ScriptedInput();
        Assert.Throws<InvalidOperationException>(() => script.Move(0, A));
        Assert.Throws<InvalidOperationException>(() => script.Release(0));
        script.Press(0, A);
        // Finger 0 is down since the line above, and a finger has to be lifted before it can be
        // pressed again.
        Assert.Throws<InvalidOperationException>(() => script.Press(0, B));
        Assert.Throws<ArgumentOutOfRangeException>(() => script.KeyDown(Key.None));
    }

    [Fact]
    public void Touch_index_past_the_count_throws()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        // With no touches the count is 0, so even index 0 is out of range.
        host.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Input.GetTouch(0));
    }
}
