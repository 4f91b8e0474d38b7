namespace Engine.UI.Events;

/// <summary>One frame's keyboard input for the focused UI field: the typed text, then the editing keys pressed (repeats included).</summary>
public sealed record UiKeyboardSample
{
    /// <summary>The characters typed this frame, in order.</summary>
    public string Text { get; init; } = "";

    /// <summary>The editing keys pressed or repeated this frame, in order.</summary>
    public IReadOnlyList<UiKey> Keys { get; init; } = Array.Empty<UiKey>();

    /// <summary>Shift is held: caret moves extend the selection.</summary>
    public bool Shift { get; init; }

    /// <summary>Control (or Command) is held: A, C, V and X select all, copy, paste and cut.</summary>
    public bool Control { get; init; }

    /// <summary>A sample of typed text alone.</summary>
    public static UiKeyboardSample Typed(string text) => new() { Text = text };

    /// <summary>A sample of keys alone.</summary>
    public static UiKeyboardSample Pressed(params UiKey[] keys) => new() { Keys = keys };
}
