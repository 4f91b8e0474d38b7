using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Makes its object a rigid body: moved by physics, or (kinematic) only by its transform.</summary>
/// <remarks>
/// The colliders on this object and on its children (up to the next rigid body) make up its shape. While dynamic,
/// physics writes the body's pose to the transform after each step; setting the transform moves the body at once
/// (a teleport: velocities are kept). A kinematic body pushes dynamic bodies and is never pushed back; its
/// velocities read as zero and writes to them are ignored. Its moves are teleports too, so it shoves what it moves
/// into out of the way but carries nothing along by friction: move a body with what rests on it, as a group.
/// </remarks>
public sealed class Rigidbody : Component
{
    [Stored]
    private bool isKinematic;

    [Stored]
    private float mass = 1f;

    [Stored]
    private bool useGravity = true;

    [Stored]
    private bool useContinuousCollision;

    [Stored]
    private RigidbodyConstraints constraints;

    [Stored]
    private float friction = 0.2f;

    internal PhysicsBody? body;
    internal bool queued;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    /// <summary>Whether the body is moved only by its transform.</summary>
    /// <remarks>Switching keeps the body's contacts: no end and new begin is reported for them.</remarks>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            if (value)
            {
                // A kinematic body stops; it moves again only when its transform does.
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
            }
            isKinematic = value;
            body?.World.MotionChanged(body);
        }
    }

    /// <summary>The linear velocity in world units per second; zero while kinematic.</summary>
    public Vector3 Velocity
    {
        get => isKinematic ? Vector3.Zero : body?.Body.Velocity.ToEngine() ?? velocity;
        set
        {
            if (isKinematic)
                return;
            velocity = value;
            if (body != null)
                body.Body.Velocity = value.ToJitter();
        }
    }

    /// <summary>The angular velocity in world space, radians per second; zero while kinematic.</summary>
    public Vector3 AngularVelocity
    {
        get => isKinematic ? Vector3.Zero : body?.Body.AngularVelocity.ToEngine() ?? angularVelocity;
        set
        {
            if (isKinematic)
                return;
            angularVelocity = value;
            if (body != null)
                body.Body.AngularVelocity = value.ToJitter();
        }
    }

    /// <summary>The mass; positive. The inertia follows from the colliders' shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The mass must be positive.");
            if (mass == value)
                return;
            mass = value;
            body?.World.MassChanged(body);
        }
    }

    /// <summary>Whether gravity accelerates the body while it is dynamic.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null)
                body.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Whether fast motion is swept so that the body cannot pass through thin shapes in one step.</summary>
    /// <remarks>Costs extra work per step for this body; worth it for small bodies that fall fast.</remarks>
    public bool UseContinuousCollision
    {
        get => useContinuousCollision;
        set
        {
            useContinuousCollision = value;
            if (body != null)
                body.Body.EnableCcd = SweepsNow;
        }
    }

    /// <summary>Axes along and about which physics may not move the body; setting the transform still moves it.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            // Held by the engine around each step (see PhysicsWorld.Hold), not by Jitter2's allowed motion.
            constraints = value;
        }
    }

    /// <summary>How much the body grips what it touches, from 0 (ice) up; Jitter's default is 0.2.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (value < 0f || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be zero or more.");
            friction = value;
            if (body != null)
                body.Body.Friction = value;
        }
    }

    /// <summary>True while physics has put the body to rest; it wakes when touched, moved or given a velocity.</summary>
    public bool IsSleeping => body != null && !isKinematic && !body.Body.IsActive;

    /// <summary>Wakes the body if physics has put it to rest.</summary>
    public void WakeUp() => body?.Body.SetActivationState(true);

    /// <summary>Whether the physics body is swept now: a kinematic body moves only by teleports, which a sweep does not
    /// follow, so sweeping it costs a search per step for nothing.</summary>
    internal bool SweepsNow => useContinuousCollision && !isKinematic;

    /// <summary>Applies the stored settings to a freshly created physics body.</summary>
    internal void Configure(RigidBody b)
    {
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.EnableCcd = SweepsNow;
        b.Friction = friction;
        // Only velocities that were given are set: setting one also touches the body's sleep bookkeeping.
        if (!isKinematic && velocity != Vector3.Zero)
            b.Velocity = velocity.ToJitter();
        if (!isKinematic && angularVelocity != Vector3.Zero)
            b.AngularVelocity = angularVelocity.ToJitter();
    }

    /// <summary>Keeps the velocities of a body that leaves the world, for when it comes back.</summary>
    internal void Release()
    {
        if (body != null && !isKinematic)
        {
            velocity = body.Body.Velocity.ToEngine();
            angularVelocity = body.Body.AngularVelocity.ToEngine();
        }
        body = null;
    }

    protected internal override void OnEnable() => Engine.Physics.Add(this);

    protected internal override void OnDisable() => Engine.PhysicsIfCreated?.Remove(this);
}
