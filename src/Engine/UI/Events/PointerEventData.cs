using System.Numerics;
using Engine.Core;

namespace Engine.UI.Events;

/// <summary>What a UI pointer handler is told: where the pointer is, how it moved, where it was pressed and what it pressed.</summary>
/// <remarks>One instance follows the pointer and is updated before each event; copy what must outlive the call.</remarks>
public sealed class PointerEventData
{
    /// <summary>The pointer position in screen pixels (origin bottom-left, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The movement since the last sample, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The wheel movement of this sample: positive y is the wheel turned away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The button pressed.</summary>
    public PointerButton Button { get; internal set; }

    /// <summary>The object that took the press (its pointer-down or click handler), or none.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The raycast target that was under the pointer when it was pressed.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives the drag events of this press, or none.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The topmost raycast target under the pointer now, or none.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>True between the begin-drag and the end-drag of this press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether the release may still count as a click (false once a drag took the press away).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Whether the drag waits for the pointer to move past the event system's threshold; a drag handler may clear it.</summary>
    public bool UseDragThreshold { get; set; } = true;
}
