using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>The engine's input: touches with phases, the pointer, keys, typed text, the wheel and the clipboard.</summary>
/// <remarks>
/// Read once a frame from one <see cref="IInputSource"/>, before anything else in the frame sees it. In the window the
/// source is the mouse, touch screen and keyboard; headless it is a <see cref="ScriptedInput"/>. Without touch input the
/// primary mouse button acts as touch 0, so a finger drag and a mouse drag are the same gesture.
/// </remarks>
public sealed class InputSystem
{
    private readonly GameEngine engine;
    private readonly InputSample sample = new();
    private readonly HashSet<int> seen = new();
    private List<Touch> touches = new();
    private List<Touch> next = new();
    private bool[] keysNow = new bool[InputSample.KeySlots];
    private bool[] keysBefore = new bool[InputSample.KeySlots];
    private readonly bool[] repeats = new bool[InputSample.KeySlots];
    private IInputSource? source;
    private bool cancelTouches;
    private string clipboard = "";

    internal InputSystem(GameEngine engine)
    {
        this.engine = engine;
        source = engine.Options.Headless ? new ScriptedInput() : new RaylibInputSource();
    }

    /// <summary>Where input is read from; none means no input at all.</summary>
    public IInputSource? Source => source;

    /// <summary>The scripted source, attached in place of the current source if it is not scripted already.</summary>
    /// <remarks>In the window this replaces the mouse, touch screen and keyboard until another source is attached.</remarks>
    public ScriptedInput Script
    {
        get
        {
            if (source is ScriptedInput s)
                return s;
            var script = new ScriptedInput();
            UseSource(script);
            return script;
        }
    }

    /// <summary>The number of touches this frame, ended ones included.</summary>
    public int TouchCount => touches.Count;

    /// <summary>This frame's touches, in the order they began.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The pointer in screen pixels (y up): the first touch while there is one, else the mouse.</summary>
    /// <remarks>Stays where it was last seen when the source reports neither.</remarks>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement this frame; y positive away from the user.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The characters typed this frame, for text fields.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>The text on the clipboard: the window system's in the window, an in-memory one otherwise.</summary>
    public string ClipboardText
    {
        get => UsesWindowClipboard ? RaylibInputSource.GetClipboard() : clipboard;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (UsesWindowClipboard)
                RaylibInputSource.SetClipboard(value);
            else
                clipboard = value;
        }
    }

    private bool UsesWindowClipboard => !engine.Options.Headless && RaylibInputSource.IsWindowReady;

    /// <summary>Reads input from <paramref name="newSource"/> from the next frame on; touches still down are canceled.</summary>
    public void UseSource(IInputSource? newSource)
    {
        if (ReferenceEquals(newSource, source))
            return;
        source = newSource;
        cancelTouches = touches.Count > 0;
    }

    /// <summary>The touch at <paramref name="index"/> (0 is the first touch).</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touches.Count} touches.");
        return touches[index];
    }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool GetKey(Key key) => InputSample.IsValid(key) && keysNow[(int)key];

    /// <summary>True on the frame <paramref name="key"/> went down.</summary>
    public bool GetKeyDown(Key key) => InputSample.IsValid(key) && keysNow[(int)key] && !keysBefore[(int)key];

    /// <summary>True on the frame <paramref name="key"/> was released.</summary>
    public bool GetKeyUp(Key key) => InputSample.IsValid(key) && !keysNow[(int)key] && keysBefore[(int)key];

    /// <summary>True on the frame <paramref name="key"/> went down and on each auto-repeat while it is held (text editing).</summary>
    public bool GetKeyRepeat(Key key) => GetKeyDown(key) || (InputSample.IsValid(key) && repeats[(int)key] && keysNow[(int)key]);

    internal void Poll()
    {
        sample.Clear();
        source?.Poll(sample);

        (keysBefore, keysNow) = (keysNow, keysBefore);
        Array.Copy(sample.Keys, keysNow, keysNow.Length);
        Array.Copy(sample.Repeats, repeats, repeats.Length);
        TypedText = sample.Text.Length == 0 ? "" : sample.Text.ToString();
        MouseScrollDelta = sample.Scroll;

        UpdateTouches();
        if (touches.Count > 0)
            PointerPosition = touches[0].Position;
        else if (sample.Mouse is { } mouse)
            PointerPosition = mouse;
    }

    private void UpdateTouches()
    {
        var contacts = sample.Contacts;
        next.Clear();
        seen.Clear();
        foreach (var t in touches)
        {
            // Ended and canceled touches are reported for one frame only.
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            seen.Add(t.FingerId);
            if (cancelTouches)
            {
                next.Add(t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Canceled });
                continue;
            }
            var i = IndexOf(contacts, t.FingerId);
            if (i < 0)
            {
                next.Add(t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended });
                continue;
            }
            var c = contacts[i];
            if (c.Canceled)
            {
                next.Add(new Touch(t.FingerId, c.Position, Vector2.Zero, TouchPhase.Canceled));
                continue;
            }
            var delta = c.Position - t.Position;
            next.Add(new Touch(t.FingerId, c.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        // Fingers of a source just attached begin on the frame after the old ones were canceled.
        if (!cancelTouches)
        {
            foreach (var c in contacts)
                if (!c.Canceled && seen.Add(c.FingerId))
                    next.Add(new Touch(c.FingerId, c.Position, Vector2.Zero, TouchPhase.Began));
        }
        cancelTouches = false;
        (touches, next) = (next, touches);
    }

    private static int IndexOf(List<InputSample.Contact> contacts, int fingerId)
    {
        for (var i = 0; i < contacts.Count; i++)
            if (contacts[i].FingerId == fingerId)
                return i;
        return -1;
    }
}
