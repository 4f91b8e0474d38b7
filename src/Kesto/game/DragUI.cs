using System.Numerics;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Input;
using Engine.Streams;

namespace Kesto;

/// <summary>The invisible drag area: after a press on it, a stream of per-frame finger movements, screen pixels (x right, y up).</summary>
/// <remarks>
/// The area covers the whole screen. Until the UI event system raises pointer-down on it, a single touch that begins
/// while the area is shown counts as a press on it.
/// </remarks>
public sealed class DragUI : Behaviour
{
    private readonly Subject<Vector2> dragSubject = new();
    private readonly CompositeDisposable disposable = new();

    /// <summary>Drops all earlier subscriptions, then watches presses on the area.</summary>
    public void Initialize()
    {
        disposable.Clear();
        this.EveryUpdate()
            .Where(_ => IsActiveAndEnabled && IsBeganSingleTap(Engine.Input))
            .Subscribe(_ => OnPressed())
            .AddTo(disposable);
    }

    /// <summary>Starts one drag watch: every frame while exactly one finger is down, that frame's movement.</summary>
    /// <remarks>A second finger ends the watch; lifting it again does not restart it, a new press is needed.</remarks>
    public void OnPressed()
    {
        var input = Engine.Input;
        var previous = input.PointerPosition;
        this.EveryUpdate()
            .TakeWhile(_ => input.TouchCount == 1)
            .Subscribe(_ =>
            {
                var now = input.PointerPosition;
                dragSubject.OnNext(now - previous);
                previous = now;
            })
            .AddTo(disposable);
    }

    /// <summary>One event per frame of a drag that began on the area.</summary>
    public IObservable<Vector2> DragAsObservable() => dragSubject.AsObservable();

    protected override void Awake() => disposable.AddTo(this);

    private static bool IsBeganSingleTap(InputSystem input) =>
        input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began;
}
