using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Casts a ray and finds the first solid collider it meets within <paramref name="maxDistance"/>.</summary>
    /// <remarks>Triggers are not hit. Transforms moved since the last step are taken into account.</remarks>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (disposed || !(length > 1e-12f) || !(maxDistance > 0f))
            return false;
        var dir = direction / length;
        SyncToBodies();
        if (!world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, null, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape shape || !collidersByShape.TryGetValue(shape.ShapeId, out var collider))
            return false;
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToEngine(), lambda);
        return true;
    }
}
