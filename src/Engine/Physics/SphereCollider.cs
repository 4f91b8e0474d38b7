using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere-shaped collider.</summary>
public sealed class SphereCollider : Collider
{
    [Stored]
    private float radius = 0.5f;

    /// <summary>The radius in local units; positive. The largest of the three scales applies to it.</summary>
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

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new SphereShape(Extent(radius, s));
    }
}
