using System.Numerics;
using Engine.Core;

namespace Engine.Particles;

/// <summary>Emits, moves, ages and removes small coloured particles; the renderer draws what <see cref="Particles"/> holds.</summary>
/// <remarks>
/// A cycle lasts <see cref="Duration"/> seconds: particles are emitted at <see cref="RateOverTime"/> and in
/// <see cref="Bursts"/>, then the cycle repeats when looping, or emission ends. The system is playing until emission
/// has ended and every particle has died. It advances by game time (or real time with <see cref="UseUnscaledTime"/>)
/// after the late update, or by hand with <see cref="Simulate"/>. Random draws come from the system's own sequence,
/// seeded from the engine's seeded random numbers (or <see cref="RandomSeed"/>), so a run repeats with its seed.
/// </remarks>
public sealed partial class ParticleSystem : Component
{
    /// <summary>The gravity that <see cref="GravityModifier"/> scales, in world units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    [Stored] private bool playOnAwake = true;
    [Stored] private float duration = 5f;
    [Stored] private bool loop = true;
    [Stored] private float rateOverTime = 10f;
    [Stored] private List<ParticleBurst> bursts = new();
    [Stored] private FloatRange startLifetime = 5f;
    [Stored] private FloatRange startSpeed = 5f;
    [Stored] private FloatRange startSize = 1f;
    [Stored] private ColorRange startColor = Color.White;
    [Stored] private FloatRange startRotation = 0f;
    [Stored] private FloatRange angularVelocity = 0f;
    [Stored] private FloatGradient sizeOverLifetime = FloatGradient.One;
    [Stored] private ColorGradient colorOverLifetime = ColorGradient.White;
    [Stored] private float gravityModifier;
    [Stored] private ParticleShape shape = ParticleShape.Default;
    [Stored] private int maxParticles = 1000;
    [Stored] private ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    [Stored] private bool useUnscaledTime;
    [Stored] private int randomSeed;

    private ParticleSystems? registry;

    /// <summary>Whether the system starts playing when it is enabled.</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>The length of one emission cycle, in seconds.</summary>
    public float Duration
    {
        get => duration;
        set => duration = Positive(value, nameof(Duration));
    }

    /// <summary>Whether a new cycle starts when one ends.</summary>
    public bool Loop { get => loop; set => loop = value; }

    /// <summary>Particles emitted per second during a cycle.</summary>
    public float RateOverTime
    {
        get => rateOverTime;
        set => rateOverTime = NotNegative(value, nameof(RateOverTime));
    }

    /// <summary>Particles emitted at once at given times into each cycle.</summary>
    public IList<ParticleBurst> Bursts => bursts;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get => startLifetime; set => startLifetime = value; }

    /// <summary>Speed at birth along the shape's direction, units per second.</summary>
    public FloatRange StartSpeed { get => startSpeed; set => startSpeed = value; }

    /// <summary>Size at birth, in world units.</summary>
    public FloatRange StartSize { get => startSize; set => startSize = value; }

    public ColorRange StartColor { get => startColor; set => startColor = value; }

    /// <summary>Rotation at birth, in degrees.</summary>
    public FloatRange StartRotation { get => startRotation; set => startRotation = value; }

    /// <summary>Spin in degrees per second.</summary>
    public FloatRange AngularVelocity { get => angularVelocity; set => angularVelocity = value; }

    /// <summary>The factor on the start size over each particle's life.</summary>
    public FloatGradient SizeOverLifetime { get => sizeOverLifetime; set => sizeOverLifetime = value; }

    /// <summary>The factor on the start colour over each particle's life.</summary>
    public ColorGradient ColorOverLifetime { get => colorOverLifetime; set => colorOverLifetime = value; }

    /// <summary>How much of <see cref="Gravity"/> pulls the particles; 0 lets them fly straight.</summary>
    public float GravityModifier { get => gravityModifier; set => gravityModifier = value; }

    public ParticleShape Shape { get => shape; set => shape = value; }

    /// <summary>The most particles alive at once; emission waits while the system is full.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxParticles = value;
            count = Math.Min(count, value);
        }
    }

    public ParticleSimulationSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }

    /// <summary>Whether the system advances by real time rather than game time, so it runs while the game is paused.</summary>
    public bool UseUnscaledTime
    {
        get => useUnscaledTime;
        set
        {
            useUnscaledTime = value;
            lastClock = Clock;
        }
    }

    /// <summary>A fixed seed that makes every play look the same; 0 draws one from the engine's random numbers.</summary>
    public int RandomSeed { get => randomSeed; set { randomSeed = value; seeded = false; } }

    /// <summary>True from <see cref="Play"/> until emission has ended and every particle has died.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while the current cycle emits.</summary>
    public bool IsEmitting => emitting;

    /// <summary>The number of live particles.</summary>
    public int ParticleCount => count;

    /// <summary>The live particles, in no particular order; valid until the system next changes.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)cycleTime;

    private double Clock => owner == null ? 0 : useUnscaledTime ? Engine.Time.UnscaledTime : Engine.Time.Time;

    /// <summary>True while this system (and, with <paramref name="withChildren"/>, any below it) plays or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (playing || count > 0)
            return true;
        if (withChildren)
            foreach (var s in Children())
                if (s != this && (s.playing || s.count > 0))
                    return true;
        return false;
    }

    /// <summary>Starts emitting from the beginning of a cycle; a system that is emitting goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren))
            s.Start();
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clearParticles"/> removes them now.</summary>
    public void Stop(bool clearParticles = false, bool withChildren = true)
    {
        foreach (var s in Targets(withChildren))
        {
            s.emitting = false;
            if (clearParticles)
                s.count = 0;
            if (s.count == 0)
                s.playing = false;
        }
    }

    /// <summary>Removes every live particle; emission goes on if it was running.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Targets(withChildren))
        {
            s.count = 0;
            if (!s.emitting)
                s.playing = false;
        }
    }

    /// <summary>Emits <paramref name="particleCount"/> particles now, whether playing or not.</summary>
    public void Emit(int particleCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(particleCount);
        EmitAt(particleCount, 0.0);
        if (count > 0)
            playing = true;
    }

    /// <summary>Advances by <paramref name="step"/> seconds at once, instead of the frame's own advance.</summary>
    /// <param name="step">Seconds to advance, zero or more.</param>
    /// <param name="withChildren">Also advance the systems below this one.</param>
    /// <param name="restart">Start over from an empty system at the beginning of a cycle first.</param>
    /// <remarks>The frame does not advance a system again for time that has been simulated by hand.</remarks>
    public void Simulate(float step, bool withChildren = true, bool restart = false)
    {
        if (!(step >= 0f) || float.IsInfinity(step))
            throw new ArgumentOutOfRangeException(nameof(step), step, "The step must be zero or more seconds.");
        foreach (var s in Targets(withChildren))
        {
            if (restart)
            {
                s.count = 0;
                s.emitting = false;
                s.Start();
            }
            s.Step(step);
            s.lastClock = s.Clock;
        }
    }

    /// <summary>A particle position from simulation space to world space.</summary>
    public Vector3 ToWorld(Vector3 position) =>
        simulationSpace == ParticleSimulationSpace.Local ? Transform.TransformPoint(position) : position;

    protected internal override void OnEnable()
    {
        registry = Engine.Particles;
        registry.Register(this);
        Engine.RenderRegistry.BillboardSources.Add(this);
        lastClock = Clock;
        if (playOnAwake)
            Start();
    }

    protected internal override void OnDestroy()
    {
        if (owner != null)
            Engine.Particles.ReturnStore(particles);
        particles = [];
        count = 0;
    }

    protected internal override void OnDisable()
    {
        registry?.Unregister(this);
        registry = null;
        Engine.RenderRegistry.BillboardSources.Remove(this);
        emitting = false;
        playing = false;
        count = 0;
    }

    /// <summary>The frame's advance: the time on this system's clock since it last moved.</summary>
    internal void Advance()
    {
        var now = Clock;
        var step = now - lastClock;
        lastClock = now;
        if (playing || count > 0)
            Step(step);
    }

    private List<ParticleSystem> Children() => GetComponentsInChildren<ParticleSystem>();

    private List<ParticleSystem> Targets(bool withChildren)
    {
        if (!withChildren)
            return [this];
        var all = Children();
        // An inactive object lists no components, yet a call on it still concerns it.
        if (!all.Contains(this))
            all.Insert(0, this);
        return all;
    }

    private static float Positive(float value, string name) =>
        value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The value must be positive.");

    private static float NotNegative(float value, string name) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The value must be zero or more.");
}
