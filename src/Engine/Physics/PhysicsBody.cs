using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>One Jitter2 body and what the engine knows about it: the rigid body (none for static ones), the transform
/// it follows, its colliders and the transform version last synchronised.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, RigidBody body, Rigidbody? rigidbody, Transform transform)
    {
        World = world;
        Body = body;
        Rigidbody = rigidbody;
        Transform = transform;
    }

    public PhysicsWorld World { get; }

    public RigidBody Body { get; }

    /// <summary>The rigid body component; none for a static body made of the colliders of one object.</summary>
    public Rigidbody? Rigidbody { get; }

    public Transform Transform { get; }

    /// <summary>The solid colliders whose shapes this body carries.</summary>
    public List<Collider> Colliders { get; } = new();

    /// <summary>The transform version the body's pose was last taken from or written to.</summary>
    public long SeenVersion;

    /// <summary>The transform's pose as last given to or taken from the body; only what differs from it is pushed.</summary>
    public Vector3 SyncedPosition;

    public Quaternion SyncedRotation;

    /// <summary>The step before which the transform last moved the body.</summary>
    public long MovedStep = -1;

    /// <summary>The last step after which the body's pose was written to its transform.</summary>
    public long WrittenStep = -1;

    /// <summary>Set once the Jitter2 body has left the world.</summary>
    public bool Removed;

    /// <summary>Whether some collider sits on a child transform, whose own moves must be watched.</summary>
    public bool HasChildColliders;

    public int Index;

    /// <summary>The pose before the running step, which the rigid body's constraints hold it to.</summary>
    public Vector3 HeldPosition;

    public Quaternion HeldRotation = Quaternion.Identity;

    /// <summary>Moved by physics: a rigid body that is not kinematic. Kept in a field, as every step reads it.</summary>
    public bool IsDynamic;
}
