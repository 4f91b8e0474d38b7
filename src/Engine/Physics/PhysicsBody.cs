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

    /// <summary>The step before which the transform last moved the body.</summary>
    public long MovedStep = -1;

    /// <summary>Whether the body was awake after the last step (its pose must be written back once more).</summary>
    public bool WasActive;

    /// <summary>Whether some collider sits on a child transform, whose own moves must be watched.</summary>
    public bool HasChildColliders;

    public int Index;

    public bool IsDynamic => Rigidbody is { IsKinematic: false };
}
