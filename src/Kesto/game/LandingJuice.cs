using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Particles;
using Engine.Rendering;
using Engine.Streams;

namespace Kesto;

/// <summary>What a landing feels like: the landing sound rising in pitch over a run of landings on the stack's centre,
/// a "Perfect!" pop, a puff of crumbs, a squash of the pancake and a dip of the camera; and the slow-motion pull-out
/// when the game is lost.</summary>
/// <remarks>
/// Nothing is created per landing: one crumb emitter is moved to each landing, the squashes live in a fixed ring, and
/// the pop's texts are made once.
/// </remarks>
public sealed class LandingJuice : Behaviour
{
    private const int SquashSlots = 8;

    /// <summary>The juice of the loaded game scene; none outside it.</summary>
    public static LandingJuice? Current { get; private set; }

    static LandingJuice() => ProcessStatics.Register(() => Current = null);

    public CameraManager? cameraManager;
    public DishController? dish;

    /// <summary>Crumbs thrown up at each landing; one emitter, moved to the landing.</summary>
    public ParticleSystem? crumbs;

    /// <summary>The ring that flashes out round a perfect landing; one, moved to each, its material faded.</summary>
    public Transform? ring;
    public Material? ringMaterial;

    /// <summary>How long the ring flash lasts, seconds, and how far it spreads (a factor of its size).</summary>
    public float ringSeconds = 0.35f;
    public float ringSpread = 0.8f;

    /// <summary>From this many perfect landings in a row a landing is a strong one: its own chime, a bigger pop.</summary>
    public const int StrongRun = 5;

    /// <summary>How far, in world units, a landing may be off the pancake below it and still count as perfect.</summary>
    public float perfectTolerance = 0.12f;

    /// <summary>The landing sound's pitch rise per perfect landing in a row, and the most steps it rises.</summary>
    public float pitchStep = 0.06f;
    public int maxPitchSteps = 8;

    /// <summary>The squash: how deep (a share of the thickness) and how long, seconds.</summary>
    public float squashDepth = 0.35f;
    public float squashSeconds = 0.22f;

    /// <summary>The camera's dip on a landing and on the lost game, world units.</summary>
    public float landingNudge = 0.06f;
    public float lossNudge = 0.35f;

    /// <summary>The lost game: the time scale of its slow motion, how long that lasts in real seconds, and how far the view pulls out.</summary>
    public float lossTimeScale = 0.3f;
    public float lossSeconds = 1.2f;
    public float lossPullOut = 1.3f;

    private readonly Transform?[] squashed = new Transform?[SquashSlots];
    private readonly float[] squashAge = new float[SquashSlots];
    private int nextSquash;
    private float lastOffset;
    private int streak;
    private float ringAge = -1f;
    private Color ringColor = Color.White;
    private bool ringStrong;

    /// <summary>The run of perfect landings so far in this game; 0 after a landing that was not.</summary>
    public int Streak => streak;

    /// <summary>Fires with the run's length on each perfect landing; the UI shows its pop.</summary>
    public event Action<int>? Perfect;

    /// <summary>A new game: no run, the stack's centre is the dish's.</summary>
    public void StartGame()
    {
        streak = 0;
        lastOffset = 0f;
        ringAge = -1f;
        ring?.SceneObject.SetActive(false);
    }

    /// <summary>A pancake joined the stack: its sound, pop, crumbs, squash and camera dip.</summary>
    public void Landed(FallObjectController pancake)
    {
        var position = pancake.Transform.Position;
        // Measured from the dish, which carries the stack, so sliding the dish does not move the centre.
        var offset = position.X - (dish?.Transform.Position.X ?? 0f);
        var perfect = MathF.Abs(offset - lastOffset) <= perfectTolerance;
        lastOffset = offset;
        streak = perfect ? streak + 1 : 0;
        var pitch = 1f + pitchStep * Math.Min(streak, maxPitchSteps);
        SoundManager.Instance?.PlaySE(SEName.Put, false, -1f, pitch, false);
        if (perfect)
        {
            // A chime of its own over the thump, brighter once the run is a strong one; the thump's pitch still climbs.
            SoundManager.Instance?.PlaySE(streak >= StrongRun ? SEName.PerfectRun : SEName.Perfect);
            FlashRing(position, streak >= StrongRun);
            Perfect?.Invoke(streak);
        }

        if (crumbs != null)
        {
            crumbs.Transform.Position = position;
            crumbs.Emit(perfect ? 16 : 8);
        }
        if (pancake.pancakeRoot is { } visual)
        {
            squashed[nextSquash] = visual;
            squashAge[nextSquash] = 0f;
            nextSquash = (nextSquash + 1) % SquashSlots;
        }
        cameraManager?.Nudge(landingNudge);
    }

    /// <summary>The game is lost: a moment of slow motion while the view pulls out, then <paramref name="onCompleted"/>.</summary>
    public IDisposable PlayLoss(Action onCompleted)
    {
        if (lossSeconds <= 0f)
        {
            onCompleted();
            return System.Reactive.Disposables.Disposable.Empty;
        }
        var time = Engine.Time;
        var before = time.TimeScale;
        time.TimeScale = before * lossTimeScale;
        cameraManager?.Nudge(lossNudge);
        cameraManager?.PullOut(lossPullOut);
        var done = false;
        void Finish()
        {
            if (done)
                return;
            done = true;
            time.TimeScale = before;
        }
        IDisposable? skip = null;
        void End()
        {
            if (done)
                return;
            Finish();
            skip?.Dispose();
            onCompleted();
        }
        var timer = System.Reactive.Linq.Observable.Timer(TimeSpan.FromSeconds(lossSeconds), EngineSchedulers.Unscaled)
            .Subscribe(_ => End());
        // A player who has seen enough taps or presses a key for the result at once. The press that lost the game is
        // still held then, so only one that begins during the beat counts.
        skip = this.EveryUpdate().Subscribe(_ =>
        {
            if (SkipPressed())
                End();
        });
        return System.Reactive.Disposables.Disposable.Create(() =>
        {
            timer.Dispose();
            skip.Dispose();
            Finish();
        });
    }

    private static readonly Key[] SkipKeys = [Key.Space, Key.Enter, Key.KeypadEnter, Key.Left, Key.Right, Key.A, Key.D];

    private bool SkipPressed()
    {
        var input = Engine.Input;
        foreach (var key in SkipKeys)
            if (input.GetKeyDown(key))
                return true;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began)
                return true;
        return false;
    }

    protected override void Awake() => Current ??= this;

    private void FlashRing(Vector3 at, bool strong)
    {
        if (ring == null)
            return;
        if (ringMaterial != null && ringAge < 0f)
            ringColor = ringMaterial.Color;
        ring.Position = at;
        ring.SceneObject.SetActive(true);
        ringAge = 0f;
        ringStrong = strong;
    }

    private void UpdateRing(float dt)
    {
        if (ringAge < 0f || ring == null)
            return;
        ringAge += dt;
        var t = ringAge / ringSeconds;
        if (t >= 1f)
        {
            ringAge = -1f;
            ring.SceneObject.SetActive(false);
            if (ringMaterial != null)
                ringMaterial.Color = ringColor;
            return;
        }
        // Out fast, then slowing, fading as it goes; a strong landing's ring spreads further.
        var ease = 1f - (1f - t) * (1f - t);
        var size = 1f + ringSpread * (ringStrong ? 1.6f : 1f) * ease;
        ring.LocalScale = new Vector3(size, 1f, size);
        if (ringMaterial != null)
            ringMaterial.Color = ringColor with { A = ringColor.A * (1f - t) };
    }

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        UpdateRing(dt);
        for (var i = 0; i < SquashSlots; i++)
        {
            if (squashed[i] is not { } visual)
                continue;
            if (visual.SceneObject.IsDestroyed)
            {
                squashed[i] = null;
                continue;
            }
            squashAge[i] += dt;
            var t = squashAge[i] / squashSeconds;
            if (t >= 1f)
            {
                visual.LocalScale = Vector3.One;
                squashed[i] = null;
                continue;
            }
            // Down at once, back up with a small overshoot.
            var s = MathF.Sin(t * MathF.PI) * (1f - t) * squashDepth * 1.6f;
            visual.LocalScale = new Vector3(1f + s * 0.5f, 1f - s, 1f + s * 0.5f);
        }
    }

    protected override void OnDestroy()
    {
        if (Current == this)
            Current = null;
    }
}
