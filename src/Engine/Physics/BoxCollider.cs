using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box-shaped collider, aligned with its object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    [Stored]
    private Vector3 size = Vector3.One;

    /// <summary>The full edge lengths in local units; each must be positive.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            Positive(value.X, nameof(value));
            Positive(value.Y, nameof(value));
            Positive(value.Z, nameof(value));
            if (size == value)
                return;
            size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(Extent(size.X, scale.X), Extent(size.Y, scale.Y), Extent(size.Z, scale.Z));
}
