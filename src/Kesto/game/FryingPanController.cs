using System.Numerics;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Engine.Animation;
using Engine.Core;
using Engine.Streams;

namespace Kesto;

/// <summary>The frying pan: slides to the toss position, tosses, and shows an effect when a pancake appears in it.</summary>
public class FryingPanController : Behaviour
{
    /// <summary>The animator state of the toss.</summary>
    public const string TossState = "Move";

    public Animator? anime;
    public Transform? pancakeRoot;

    /// <summary>Seconds from the start of the toss animation to the release.</summary>
    public float releaseTime = 0.2f;

    public SceneObject? effectTemplate;
    public Transform? effectRoot;

    // The slides under way and the release timers, kept for reuse: a toss in the middle of a game allocates nothing
    // after the frame the pancake appears in.
    private readonly List<Slide> movements = new();
    private readonly List<ReleaseTimer> releases = new();

    /// <summary>Where new pancakes are placed.</summary>
    public Transform PancakeRoot => pancakeRoot ?? Transform;

    /// <summary>Slides the pan in a straight line to <paramref name="pos"/> over <paramref name="duration"/> seconds of game time.</summary>
    /// <remarks>A slide started while another runs goes alongside it (both set the position each frame).</remarks>
    public void MoveTo(Vector3 pos, float duration, Action? onCompleted)
    {
        Slide? slide = null;
        foreach (var m in movements)
            if (!m.Running)
            {
                slide = m;
                break;
            }
        if (slide == null)
            movements.Add(slide = new Slide(this));
        slide.Start(pos, duration, onCompleted);
    }

    /// <summary>Plays the toss and calls <paramref name="onPancakeRelease"/> <see cref="releaseTime"/> seconds later.</summary>
    public void PlayShot(Action onPancakeRelease)
    {
        anime?.Play(TossState, 0, 0f);
        SoundManager.Instance?.PlaySE(SEName.Appear);
        ReleaseTimer? timer = null;
        foreach (var r in releases)
            if (r.Pending == null)
            {
                timer = r;
                break;
            }
        if (timer == null)
            releases.Add(timer = new ReleaseTimer());
        timer.Start(onPancakeRelease, releaseTime);
    }

    /// <summary>Shows the appear effect for one second of game time.</summary>
    public void PlayAppearEffect()
    {
        if (effectTemplate == null)
            return;
        var effect = SceneObject.Instantiate(effectTemplate, effectRoot ?? Transform);
        SceneObject.Destroy(effect, 1f);
    }

    /// <summary>Abandons the pending slide and release where they stand.</summary>
    public void Clear()
    {
        foreach (var m in movements)
            m.Stop();
        foreach (var r in releases)
            r.Cancel();
    }

    protected override void OnDestroy()
    {
        Clear();
        foreach (var r in releases)
            r.Dispose();
        releases.Clear();
    }

    /// <summary>One straight slide of the pan, driven every frame; reused once it has arrived or been stopped.</summary>
    private sealed class Slide(FryingPanController pan) : IObserver<Unit>
    {
        private Vector3 start;
        private Vector3 pos;
        private float duration;
        private float elapsed;
        private Action? onCompleted;
        private IDisposable? movement;

        /// <summary>True from the start until the slide arrives or is stopped.</summary>
        public bool Running => movement != null;

        public void Start(Vector3 target, float seconds, Action? arrived)
        {
            start = pan.Transform.Position;
            pos = target;
            duration = seconds;
            elapsed = 0f;
            onCompleted = arrived;
            movement = pan.EveryUpdate().Subscribe(this);
        }

        public void Stop()
        {
            var m = movement;
            movement = null;
            onCompleted = null;
            m?.Dispose();
        }

        public void OnNext(Unit value)
        {
            elapsed += Time.DeltaTime;
            var rate = elapsed / duration;
            // A zero duration gives an infinite (or, with no time passed, undefined) rate: both mean arrived.
            if (rate < 1f)
            {
                pan.Transform.Position = start + (pos - start) * Math.Clamp(rate, 0f, 1f);
                return;
            }
            pan.Transform.Position = pos;
            var arrived = onCompleted;
            Stop();
            arrived?.Invoke();
        }

        /// <summary>The pan is gone; the slide stays taken, as the pan is not used again.</summary>
        public void OnCompleted()
        {
        }

        /// <summary>The stream has logged the error and ended; the slide stays taken until the pan is cleared.</summary>
        public void OnError(Exception error)
        {
        }
    }

    /// <summary>A one-shot game-time timer for one release, reused once it has fired or been cancelled.</summary>
    private sealed class ReleaseTimer : IDisposable
    {
        private readonly ClockTimer timer;

        public ReleaseTimer() => timer = EngineSchedulers.GameTime.CreateTimer(Fire);

        /// <summary>The release waiting for the timer; none while the timer is free.</summary>
        public Action? Pending { get; private set; }

        public void Start(Action release, float seconds)
        {
            Pending = release;
            timer.Start(seconds);
        }

        public void Cancel()
        {
            timer.Stop();
            Pending = null;
        }

        public void Dispose()
        {
            Pending = null;
            timer.Dispose();
        }

        private void Fire()
        {
            var release = Pending;
            Pending = null;
            release?.Invoke();
        }
    }
}
