using System.Numerics;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Streams;
using Engine.UI.Events;
using ZQ;

namespace Kesto;

/// <summary>Turns a press on an invisible full-screen area into a stream of per-frame finger movements (pixels, y up).</summary>
/// <remarks>
/// One event per frame while a single finger stays down after touching the area, (0, 0) when it rests; a second
/// finger ends the drag, and a new press is needed to start another.
/// </remarks>
public class DragUI : Behaviour
{
    public GraphicCast? tapArea;

    private readonly Subject<Vector2> dragSubject = new();
    private readonly CompositeDisposable disposable = new();

    /// <summary>Drops all earlier subscriptions, then watches presses on the tap area.</summary>
    public void Initialize()
    {
        disposable.Clear();
        if (tapArea == null)
            throw new InvalidOperationException("The drag area has no tap area.");
        tapArea.ObservePointerDown().Subscribe(_ => OnPressed()).AddTo(disposable);
    }

    /// <summary>Starts one drag watch from the pointer's present position.</summary>
    public void OnPressed()
    {
        var input = Engine.Input;
        var previous = input.PointerPosition;
        var watch = new SingleAssignmentDisposable();
        disposable.Add(watch);
        // The watch leaves the composite when its press ends, so a long run does not keep one per press.
        watch.Disposable = this.EveryUpdate()
            .TakeWhile(_ => InputManager.IsSingleTap)
            .Subscribe(_ =>
            {
                var p = input.PointerPosition;
                // A finger held through the player's pause does not move the dish behind the pause screen.
                if (!Engine.Time.IsGamePaused)
                    dragSubject.OnNext(p - previous);
                previous = p;
            }, () => disposable.Remove(watch));
    }

    /// <summary>The subscriptions held now: the press watch of the area and one per press still down.</summary>
    internal int SubscriptionCount => disposable.Count;

    /// <summary>Reports one frame's movement that did not come from a finger (the keyboard), as a finger's drag would.</summary>
    /// <remarks>Like a press, it needs the area to be shown.</remarks>
    public void Push(Vector2 movement)
    {
        if (IsActiveAndEnabled)
            dragSubject.OnNext(movement);
    }

    /// <summary>Finger movement per frame, in screen pixels (x right, y up).</summary>
    public IObservable<Vector2> DragAsObservable() => dragSubject.AsObservable();

    protected override void OnDestroy()
    {
        disposable.Dispose();
        dragSubject.OnCompleted();
    }
}
