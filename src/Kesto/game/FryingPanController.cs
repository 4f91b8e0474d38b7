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

    // The slide under way and the one release timer of every toss: a toss in the middle of a game then allocates
    // nothing after the frame the pancake appears in.
    private IDisposable? movement;
    private ClockTimer? releaseTimer;
    private Action? pendingRelease;

    /// <summary>Where new pancakes are placed.</summary>
    public Transform PancakeRoot => pancakeRoot ?? Transform;

    /// <summary>Slides the pan in a straight line to <paramref name="pos"/> over <paramref name="duration"/> seconds of game time.</summary>
    public void MoveTo(Vector3 pos, float duration, Action? onCompleted)
    {
        var start = Transform.Position;
        var elapsed = 0f;
        // A new slide takes over from one still under way, from where the pan stands.
        movement?.Dispose();
        IDisposable? self = null;
        self = movement = this.EveryUpdate().Subscribe(_ =>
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
            self!.Dispose();
            if (ReferenceEquals(movement, self))
                movement = null;
            onCompleted?.Invoke();
        });
    }

    /// <summary>Plays the toss and calls <paramref name="onPancakeRelease"/> <see cref="releaseTime"/> seconds later.</summary>
    public void PlayShot(Action onPancakeRelease)
    {
        anime?.Play(TossState, 0, 0f);
        SoundManager.Instance?.PlaySE(SEName.Appear);
        pendingRelease = onPancakeRelease;
        releaseTimer ??= EngineSchedulers.GameTime.CreateTimer(Release);
        releaseTimer.Start(releaseTime);
    }

    private void Release()
    {
        var release = pendingRelease;
        pendingRelease = null;
        release?.Invoke();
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
        movement?.Dispose();
        movement = null;
        releaseTimer?.Stop();
        pendingRelease = null;
    }

    protected override void OnDestroy()
    {
        Clear();
        releaseTimer?.Dispose();
    }
}
