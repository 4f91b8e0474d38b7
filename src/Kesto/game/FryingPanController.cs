using System.Numerics;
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
    private readonly List<IDisposable> movements = new();
    private readonly List<ReleaseTimer> releases = new();

    /// <summary>Where new pancakes are placed.</summary>
    public Transform PancakeRoot => pancakeRoot ?? Transform;

    /// <summary>Slides the pan in a straight line to <paramref name="pos"/> over <paramref name="duration"/> seconds of game time.</summary>
    /// <remarks>A slide started while another runs goes alongside it (both set the position each frame).</remarks>
    public void MoveTo(Vector3 pos, float duration, Action? onCompleted)
    {
        var start = Transform.Position;
        var elapsed = 0f;
        IDisposable? movement = null;
        movement = this.EveryUpdate().Subscribe(_ =>
        {
            elapsed += Time.DeltaTime;
            var rate = elapsed / duration;
            // A zero duration gives an infinite (or, with no time passed, undefined) rate: both mean arrived.
            if (rate < 1f)
            {
                Transform.Position = start + (pos - start) * Math.Clamp(rate, 0f, 1f);
                return;
            }
            Transform.Position = pos;
            movements.Remove(movement!);
            movement!.Dispose();
            onCompleted?.Invoke();
        });
        movements.Add(movement);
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
            m.Dispose();
        movements.Clear();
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
