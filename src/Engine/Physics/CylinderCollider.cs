using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A cylinder-shaped collider whose axis is its object's local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    [Stored]
    private float radius = 0.5f;

    [Stored]
    private float height = 1f;

    /// <summary>The radius in local units; positive. The larger of the x and z scales applies to it.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == Positive(value, nameof(value)))
                return;
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The full height along local y in local units; positive.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (height == Positive(value, nameof(value)))
                return;
            height = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new CylinderShape(Extent(height, scale.Y), Extent(radius, MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z))));
}
