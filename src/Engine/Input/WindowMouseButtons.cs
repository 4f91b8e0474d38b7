using Raylib_cs;

namespace Engine.Input;

/// <summary>The window's mouse buttons for one reader, with presses and releases between frames kept.</summary>
/// <remarks>
/// Each reader (the engine's input, the debug GUI) keeps its own so that both see every click. <see cref="Update"/>
/// once a frame, after the window has polled its events; allocation-free.
/// </remarks>
internal sealed class WindowMouseButtons
{
    // A reader away longer than this (its source swapped out for a script) drops what it missed rather than replay it.
    private const double StaleSeconds = 1.0;

    private readonly ButtonLatch[] latches = new ButtonLatch[X11ButtonEvents.ButtonCount];
    private readonly bool[] down = new bool[X11ButtonEvents.ButtonCount];
    private long cursor = -1;
    private double lastUpdate;

    /// <summary>Takes in the clicks since the last update and settles this frame's state of each button.</summary>
    public void Update()
    {
        var events = X11ButtonEvents.Shared;
        if (events != null)
        {
            var now = Raylib.GetTime();
            // The window's clock restarts with each window.
            if (cursor < 0 || Math.Abs(now - lastUpdate) > StaleSeconds)
                cursor = events.Written;
            lastUpdate = now;
            events.Drain();
            while (events.TryRead(ref cursor, out var button, out var isDown))
                latches[button].Push(isDown);
        }
        for (var i = 0; i < down.Length; i++)
            down[i] = latches[i].Next(Raylib.IsMouseButtonDown((MouseButton)i));
    }

    /// <summary>Whether button <paramref name="index"/> (0 primary, 1 secondary, 2 middle) is down this frame.</summary>
    public bool IsDown(int index) => down[index];
}
