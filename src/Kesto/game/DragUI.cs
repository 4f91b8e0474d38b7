using System.Numerics;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;

namespace Kesto;

/// <summary>The invisible drag area: a stream of per-frame finger movements, screen pixels (x right, y up).</summary>
/// <remarks>Until the UI event system exists, the movements are fed in through <see cref="Drag"/>.</remarks>
public sealed class DragUI : Behaviour
{
    private readonly Subject<Vector2> dragSubject = new();
    private bool watching;

    /// <summary>Starts watching presses on the area.</summary>
    public void Initialize() => watching = true;

    /// <summary>One event per frame of a drag that began on the area.</summary>
    public IObservable<Vector2> DragAsObservable() => dragSubject.AsObservable();

    /// <summary>One frame's finger movement; ignored before <see cref="Initialize"/> and while the area is hidden, which receives no presses.</summary>
    internal void Drag(Vector2 delta)
    {
        if (watching && IsActiveAndEnabled)
            dragSubject.OnNext(delta);
    }
}
