using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A collision shape of a scene object: part of the nearest ancestor's rigid body, or static without one.</summary>
/// <remarks>
/// Sizes are in the object's local units and are multiplied by the transform's world scale whenever the shape is built
/// (on enabling, on a size change, and when the scale changed). A static collider follows its transform.
/// A trigger collider takes no part in collisions; it reports what overlaps it through <see cref="ITriggerHandler"/>.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>The smallest extent a shape is built with, so that a zero scale still gives a valid shape.</summary>
    private const float MinimumExtent = 1e-4f;

    [Stored]
    private Vector3 center;

    [Stored]
    private bool isTrigger;

    // Everything below belongs to the physics world and is never copied with the object.
    internal PhysicsWorld? world;
    internal PhysicsBody? body;
    internal Rigidbody? attached;
    internal RigidBodyShape? shape;
    internal ulong shapeId;
    internal Vector3 builtScale;
    internal Vector3 placedOffset;
    internal Quaternion placedTurn;
    internal long seenVersion;
    internal bool queued;
    internal bool inTriggers;
    internal readonly List<int> pairs = new();

    private protected Collider()
    {
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value)
                return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Whether the collider only reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider belongs to, or none for a static collider; known from the next physics step.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>Builds the shape at the given world scale, centred on the shape's own origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected internal override void OnEnable() => Engine.Physics.Add(this);

    protected internal override void OnDisable() => world?.Remove(this);

    /// <summary>Tells the physics world to rebuild the shape before the next step.</summary>
    private protected void ShapeChanged() => world?.Rebuild(this);

    private protected static float Extent(float size, float scale) => MathF.Max(MathF.Abs(size * scale), MinimumExtent);

    private protected static float Positive(float value, string name) =>
        value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The size must be positive.");
}
