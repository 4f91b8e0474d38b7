using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>The rigid-body simulation of one engine: fixed steps, the bodies of rigid bodies and colliders, and the
/// contact and trigger notifications.</summary>
/// <remarks>
/// Reached as <c>engine.Physics</c>. Each frame runs as many steps of <see cref="GameTime.FixedDeltaTime"/> as game
/// time has accumulated, at most <see cref="MaxStepsPerFrame"/>. Around each step, moved transforms are pushed into
/// their bodies, dynamic bodies write their poses back, and then the notifications are delivered. Stepping is
/// single-threaded, so the same steps give the same result; once contacts exist, a step allocates nothing.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Sub-steps per step: one topples a tower of thin cylinders, four keeps it upright.</summary>
    internal const int SubstepCount = 4;

    private const float AngularDamping = 0.005f;

    private readonly World world;
    private double accumulator;
    private long stepIndex;
    private int maxStepsPerFrame = 8;
    private bool disposed;

    internal PhysicsWorld()
    {
        world = CreateJitterWorld();
        Gravity = new Vector3(0f, -9.81f, 0f);
    }

    /// <summary>The acceleration of every dynamic body that uses gravity, in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToEngine();
        set => world.Gravity = value.ToJitter();
    }

    /// <summary>The most steps one frame runs; game time beyond them is dropped so that a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame
    {
        get => maxStepsPerFrame;
        set => maxStepsPerFrame = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one step.");
    }

    /// <summary>The number of bodies in the simulation: rigid bodies and the static bodies of loose colliders.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>The number of steps run so far.</summary>
    public long StepCount => stepIndex;

    internal World JitterWorld => world;

    /// <summary>The Jitter2 world with the settings the engine simulates with; the benchmark builds its bare world here too.</summary>
    internal static World CreateJitterWorld() => new()
    {
        SubstepCount = SubstepCount,
        ThreadModel = World.ThreadModelType.Regular,
    };

    /// <summary>Applies the engine's settings to a new Jitter2 body; the benchmark's bare bodies get them too.</summary>
    /// <remarks>No linear damping, so that a falling body falls as gravity says; Jitter2's small angular damping stays.</remarks>
    internal static void ConfigureJitterBody(RigidBody body) => body.Damping = (0f, AngularDamping);


    /// <summary>Adds a frame's game time and runs the steps it completes.</summary>
    internal void Advance(float deltaTime)
    {
        if (disposed || !(deltaTime > 0f))
            return;
        const double step = GameTime.FixedDeltaTime;
        accumulator += deltaTime;
        var steps = 0;
        // A frame of exactly one step must run exactly one, whatever the rounding of the sum.
        while (accumulator >= step - 1e-7)
        {
            if (steps == maxStepsPerFrame)
            {
                accumulator %= step;
                break;
            }
            accumulator -= step;
            Step();
            steps++;
        }
    }

    /// <summary>Runs one fixed step with everything around it.</summary>
    internal void Step()
    {
        SyncToBodies();
        var before = FaultCaptureFolder != null && capturesWritten < MaxCaptures ? PhysicsCapture.Take(this, stepIndex) : null;
        TakeHeldPoses();
        try
        {
            world.Step(GameTime.FixedDeltaTime, false);
        }
        catch (ArithmeticException e)
        {
            // Jitter2 throws on the sign of a NaN once a body's state went non-finite; one bad body must not stop the
            // game: the repair below puts it back at rest, and the frame goes on.
            RecoveredFaults++;
            if (RecoveredFaults == 1)
                Engine.Diagnostics.Log.Exception(e, "a physics step (told once; the non-finite bodies are put back at rest)");
        }
        HoldConstrained();
        RepairNonFinite(before);
        stepIndex++;
        WriteBack();
        UpdateContacts();
        UpdateTriggers();
        Deliver();
    }

    /// <summary>The number of steps that Jitter2 could not finish and that were recovered from.</summary>
    public int RecoveredFaults { get; private set; }


    /// <summary>Releases the Jitter2 world; the engine does this when it shuts down, after every object is gone.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        world.Dispose();
    }
}
