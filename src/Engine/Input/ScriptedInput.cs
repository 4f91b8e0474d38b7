using System.Numerics;

namespace Engine.Input;

/// <summary>Input played from code: fingers pressed, moved and released, keys, typed text and the wheel.</summary>
/// <remarks>
/// Calls take effect at the next frame's input poll, in the order made. A finger or key changes at most once per frame:
/// a press and a release made between two frames show as a began frame followed by an ended frame, as a quick tap
/// would. Positions are screen pixels with y up from the bottom-left corner. Used by tests and the autoplay bot.
/// </remarks>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Event> queue = new();
    private readonly HashSet<int> fingersDown = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly List<Finger> fingers = new();
    private readonly bool[] keys = new bool[InputSample.KeySlots];
    private readonly HashSet<int> changedFingers = new();
    private readonly HashSet<Key> changedKeys = new();
    private Vector2? mouse;

    private enum Kind
    {
        Press,
        Move,
        Release,
        Cancel,
        KeyDown,
        KeyUp,
        KeyRepeat,
        Text,
        Scroll,
        Hover,
    }

    /// <summary>True when <paramref name="fingerId"/> is down, counting calls not yet polled.</summary>
    public bool IsDown(int fingerId) => fingersDown.Contains(fingerId);

    /// <summary>True when <paramref name="key"/> is held, counting calls not yet polled.</summary>
    public bool IsKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Puts a finger down at <paramref name="position"/>.</summary>
    public void Press(int fingerId, Vector2 position)
    {
        if (!fingersDown.Add(fingerId))
            throw new InvalidOperationException($"Finger {fingerId} is already down.");
        queue.Enqueue(new Event(Kind.Press, fingerId, position));
    }

    /// <summary>Moves a finger that is down to <paramref name="position"/>.</summary>
    public void Move(int fingerId, Vector2 position)
    {
        RequireDown(fingerId);
        queue.Enqueue(new Event(Kind.Move, fingerId, position));
    }

    /// <summary>Lifts a finger.</summary>
    public void Release(int fingerId)
    {
        RequireDown(fingerId);
        fingersDown.Remove(fingerId);
        queue.Enqueue(new Event(Kind.Release, fingerId, default));
    }

    /// <summary>Ends a finger's touch as canceled rather than lifted.</summary>
    public void Cancel(int fingerId)
    {
        RequireDown(fingerId);
        fingersDown.Remove(fingerId);
        queue.Enqueue(new Event(Kind.Cancel, fingerId, default));
    }

    /// <summary>Presses and releases a finger: one began frame, then one ended frame.</summary>
    public void Tap(int fingerId, Vector2 position)
    {
        Press(fingerId, position);
        Release(fingerId);
    }

    /// <summary>Puts the mouse pointer at <paramref name="position"/> without pressing.</summary>
    public void Hover(Vector2 position) => queue.Enqueue(new Event(Kind.Hover, 0, position));

    /// <summary>Holds <paramref name="key"/> down.</summary>
    public void KeyDown(Key key)
    {
        RequireValid(key);
        if (keysDown.Add(key))
            queue.Enqueue(new Event(Kind.KeyDown, 0, default, key));
    }

    /// <summary>Releases <paramref name="key"/>.</summary>
    public void KeyUp(Key key)
    {
        RequireValid(key);
        if (keysDown.Remove(key))
            queue.Enqueue(new Event(Kind.KeyUp, 0, default, key));
    }

    /// <summary>Presses and releases <paramref name="key"/>: down for one frame.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Reports one auto-repeat of a held key on the next frame.</summary>
    public void RepeatKey(Key key)
    {
        RequireValid(key);
        queue.Enqueue(new Event(Kind.KeyRepeat, 0, default, key));
    }

    /// <summary>Types <paramref name="text"/>; it arrives as the next frame's typed text.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        queue.Enqueue(new Event(Kind.Text, 0, default, Key.None, text));
    }

    /// <summary>Turns the wheel; y positive away from the user.</summary>
    public void Scroll(Vector2 delta) => queue.Enqueue(new Event(Kind.Scroll, 0, delta));

    /// <inheritdoc/>
    public void Poll(InputSample sample)
    {
        changedFingers.Clear();
        changedKeys.Clear();
        // Canceled fingers were reported once last frame; now they are gone.
        fingers.RemoveAll(static f => f.Canceled);
        while (queue.Count > 0 && Apply(queue.Peek(), sample))
            queue.Dequeue();

        foreach (var f in fingers)
            sample.AddContact(f.Id, f.Position, f.Canceled);
        for (var k = 1; k < keys.Length; k++)
            if (keys[k])
                sample.SetKey((Key)k, true);
        if (mouse is { } m)
            sample.SetMousePosition(m);
    }

    // A loop, not FindIndex with a lambda: the lambda would capture the event and allocate on every move.
    private int IndexOfFinger(int id)
    {
        for (var i = 0; i < fingers.Count; i++)
            if (fingers[i].Id == id)
                return i;
        return -1;
    }

    /// <returns>False when the event must wait for the next frame.</returns>
    private bool Apply(Event e, InputSample sample)
    {
        switch (e.Kind)
        {
            case Kind.Press:
                if (!changedFingers.Add(e.Finger))
                    return false;
                fingers.Add(new Finger(e.Finger, e.Position, false));
                return true;
            case Kind.Move:
            {
                // A move after this frame's press or release would be lost; it waits a frame.
                if (changedFingers.Contains(e.Finger))
                    return false;
                var i = IndexOfFinger(e.Finger);
                fingers[i] = fingers[i] with { Position = e.Position };
                return true;
            }
            case Kind.Release:
            case Kind.Cancel:
            {
                if (!changedFingers.Add(e.Finger))
                    return false;
                var i = IndexOfFinger(e.Finger);
                if (e.Kind == Kind.Release)
                    fingers.RemoveAt(i);
                else
                    fingers[i] = fingers[i] with { Canceled = true };
                return true;
            }
            case Kind.KeyDown:
            case Kind.KeyUp:
                if (!changedKeys.Add(e.Key))
                    return false;
                keys[(int)e.Key] = e.Kind == Kind.KeyDown;
                return true;
            case Kind.KeyRepeat:
                sample.AddKeyRepeat(e.Key);
                return true;
            case Kind.Text:
                sample.AddText(e.Text!);
                return true;
            case Kind.Scroll:
                sample.AddScroll(e.Position);
                return true;
            case Kind.Hover:
                mouse = e.Position;
                return true;
            default:
                throw new InvalidOperationException($"Unknown scripted event {e.Kind}.");
        }
    }

    private void RequireDown(int fingerId)
    {
        if (!fingersDown.Contains(fingerId))
            throw new InvalidOperationException($"Finger {fingerId} is not down.");
    }

    private static void RequireValid(Key key)
    {
        if (!InputSample.IsValid(key))
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
    }

    private readonly record struct Event(Kind Kind, int Finger, Vector2 Position, Key Key = Key.None, string? Text = null);

    private readonly record struct Finger(int Id, Vector2 Position, bool Canceled);
}
