/*
 * Runs a headless engine on a FakeDevice and checks what input makes of raw window readings:
 * touches, pointer, keys, text and wheel. The frame tests attach the device with UseSource, set
 * its fields, call host.Step and then query the engine's input, so a field changed between two
 * steps shows from the next step on. Device positions are measured from the top left and engine
 * positions from the bottom left, so an expected y is Height minus the device's y.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

public class DeviceInputSourceTests
{
    [Fact]
    public void Mouse_button_is_touch_zero_through_press_hold_move_and_release()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        var device = new FakeDevice { Height = 800, Mouse = new Vector2(100, 50) };
        input.UseSource(device);

        host.Step();
        Assert.Equal(0, input.TouchCount);

        device.ButtonDown = true;
        host.Step();
        var began = Assert.Single(input.Touches);
        // The mouse at y 50 in a window 800 high gives 800 - 50 = 750; a touch that has just begun
        // has no delta.
        Assert.Equal(new Touch(0, new Vector2(100, 750), Vector2.Zero, TouchPhase.Began), began);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).DeltaPosition);

        // Down the window is up the screen: 10 pixels nearer the top edge is +10 in y.
        device.Mouse = new Vector2(110, 40);
        host.Step();
        Assert.Equal(new Touch(0, new Vector2(110, 760), new Vector2(10, 10), TouchPhase.Moved), input.GetTouch(0));
        Assert.Equal(new Vector2(110, 760), input.PointerPosition);

        device.ButtonDown = false;
        host.Step();
        // The release frame still lists the touch, at its last position and with zero delta; only
        // the step after it drops the touch.
        Assert.Equal(new Touch(0, new Vector2(110, 760), Vector2.Zero, TouchPhase.Ended), Assert.Single(input.Touches));

        host.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Touch_points_win_over_the_mouse_and_keep_their_own_ids()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        // The button is down too, so a mouse touch at (1, 599) would show up here if both devices
        // were counted.
        var device = new FakeDevice { Height = 600, ButtonDown = true, Mouse = new Vector2(1, 1) };
        device.TouchPoints.Add((5, new Vector2(10, 100)));
        device.TouchPoints.Add((7, new Vector2(20, 600)));
        input.UseSource(device);

        host.Step();

        Assert.Equal([5, 7], input.Touches.Select(t => t.FingerId));
        Assert.Equal(new Vector2(10, 500), input.GetTouch(0).Position);
        Assert.Equal(new Vector2(20, 0), input.GetTouch(1).Position);
        // With touches present the pointer takes the first touch's place, 600 - 100 = 500, not the
        // mouse's.
        Assert.Equal(new Vector2(10, 500), input.PointerPosition);
    }

    [Fact]
    public void Pointer_follows_the_mouse_when_nothing_is_pressed()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var device = new FakeDevice { Height = 720, Mouse = new Vector2(30, 700) };
        host.Engine.Input.UseSource(device);

        host.Step();

        Assert.Equal(new Vector2(30, 20), host.Engine.Input.PointerPosition);
        Assert.Equal(0, host.Engine.Input.TouchCount);
    }

    [Fact]
    public void Keys_characters_and_wheel_come_through()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var input = host.Engine.Input;
        var device = new FakeDevice();
        input.UseSource(device);
        device.Held.Add(Key.LeftShift);
        device.Characters.Enqueue('K');
        // The device hands out whole code points; this one does not fit in 16 bits, so TypedText
        // must hold it as a surrogate pair.
        device.Characters.Enqueue(0x1F95E);
        device.Wheel = new Vector2(0, -2);

        host.Step();

        Assert.True(input.GetKeyDown(Key.LeftShift));
        Assert.Equal("K\U0001F95E", input.TypedText);
        Assert.Equal(new Vector2(0, -2), input.MouseScrollDelta);
    }

    [Fact]
    public void Every_key_has_a_window_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        Assert.DoesNotContain(keys, k => RaylibInputSource.WindowKeyCode(k) == 0);
        // Fewer distinct codes than keys would mean that two keys share one window key.
        Assert.Equal(keys.Length, keys.Select(RaylibInputSource.WindowKeyCode).Distinct().Count());
    }
}
