using System.Numerics;
using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Streams;
using ZQ;

namespace Kesto;

/// <summary>A swipe detector: each frame it reports a bearing (0 up, 90 right, 180 down, −90 left) and a speed.</summary>
public class SwipeManager : SingletonComponent<SwipeManager>
{
    private readonly Subject<MoveInfo> swipeSubject = new();
    private readonly Subject<Unit> swipeEndSubject = new();
    private Vector2 tapStartPoint;
    private Vector2 prevTapPoint;
    private float degree;

    /// <summary>Pixels the finger must be away from the reference point before the reference point moves.</summary>
    public readonly float prevDistanceMin = 50f;

    /// <summary>True once the per-frame check runs.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Whether the per-frame check may run.</summary>
    public bool IsSwipeValid { get; private set; } = true;

    /// <summary>The direction and speed of one frame of a swipe.</summary>
    public readonly record struct MoveInfo(float Degree, float Speed);

    /// <summary>Starts the per-frame check, once.</summary>
    public void Initialize()
    {
        if (IsInitialized)
            return;
        this.EveryUpdate().Where(_ => IsSwipeValid).Subscribe(_ => CheckSwipe()).AddTo(this);
        IsInitialized = true;
    }

    public void SetSwipeValid(bool isValid) => IsSwipeValid = isValid;

    /// <summary>One frame's check.</summary>
    public void CheckSwipe()
    {
        if (InputManager.IsBeganSingleTap)
            tapStartPoint = prevTapPoint = InputManager.SinglePosition;
        var speed = 0f;
        if (InputManager.IsMoreThanSingleTap)
        {
            var p = InputManager.FirstPosition;
            var delta = p - prevTapPoint;
            speed = delta == Vector2.Zero ? 0f : Vector2.Normalize(delta).Length();
            if (Vector2.DistanceSquared(p, tapStartPoint) >= 1e-10f)
                degree = MathF.Atan2(p.Y - prevTapPoint.Y, p.X - prevTapPoint.X) * 57.29578f - 90f;
            speed *= Time.DeltaTime;
            if (Vector2.Distance(p, prevTapPoint) > prevDistanceMin)
                prevTapPoint += (p - prevTapPoint) * 0.5f;
        }
        if (InputManager.IsEndSingleTap)
            swipeEndSubject.OnNext(Unit.Default);
        else
            swipeSubject.OnNext(new MoveInfo(-degree, speed));
    }

    public IObservable<MoveInfo> SwipeAsObservable() => swipeSubject;

    public IObservable<Unit> SwipeEndAsObservable() => swipeEndSubject;

    /// <summary>Snaps <paramref name="baseDegree"/> to a multiple of 360 / <paramref name="devideCount"/> (whole degrees).</summary>
    public static float CorrectAngle(float baseDegree, int devideCount)
    {
        var step = 360 / devideCount;
        return MathF.Round(baseDegree / step, MidpointRounding.ToEven) * step;
    }
}
