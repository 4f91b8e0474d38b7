using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Trigger shapes are kept out of the Jitter2 world: nothing can collide with them, and no filter is needed.
    private readonly List<Collider> triggers = new();
    private readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>Tests every trigger against the shapes whose bounds overlap it; each overlap is a stay on both sides.</summary>
    /// <remarks>Our own overlap test, since Jitter2 reports no overlaps for sleeping bodies.</remarks>
    private void UpdateTriggers()
    {
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var shape = trigger.shape;
            if (shape == null)
                continue;
            TriggerPose(trigger, out var position, out var orientation);
            shape.CalculateBoundingBox(orientation, position, out var box);
            candidates.Clear();
            var sink = new ProxySink(candidates);
            world.DynamicTree.Query(ref sink, box);
            for (var k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape other || !collidersByShape.TryGetValue(other.ShapeId, out var collider))
                    continue;
                // A body's own colliders are not inside its triggers, and two static things never meet.
                if (collider.attached == trigger.attached)
                    continue;
                var body = other.RigidBody;
                if (NarrowPhase.Overlap(shape, other, orientation, body.Orientation, position, body.Position))
                    QueueStay(trigger, collider);
            }
        }
        candidates.Clear();
    }

    private static void TriggerPose(Collider trigger, out JVector position, out JQuaternion orientation)
    {
        var t = trigger.Transform;
        var centre = trigger.Center == Vector3.Zero ? t.Position : t.TransformPoint(trigger.Center);
        position = centre.ToJitter();
        orientation = t.Rotation.ToJitter();
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
