using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> bodies = new();
    private readonly Dictionary<SceneObject, PhysicsBody> staticBodies = new();
    private readonly Dictionary<ulong, Collider> collidersByShape = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<Rigidbody> pendingRigidbodies = new();
    private readonly List<Collider> scratchColliders = new();

    /// <summary>A collider became enabled; its shape is built before the next step.</summary>
    internal void Add(Collider c)
    {
        if (disposed)
            return;
        c.world = this;
        Queue(c);
    }

    /// <summary>A collider's size, centre or trigger flag changed; its shape is rebuilt before the next step.</summary>
    internal void Rebuild(Collider c) => Queue(c);

    /// <summary>A collider was disabled or destroyed: its partners are told their contacts ended, at once.</summary>
    internal void Remove(Collider c)
    {
        if (c.world != this)
            return;
        if (c.queued)
        {
            pendingColliders.Remove(c);
            c.queued = false;
        }
        EndAllPairs(c);
        if (c.shape != null)
            DetachShape(c);
        if (c.inTriggers)
        {
            triggers.Remove(c);
            c.inTriggers = false;
        }
        c.attached = null;
        c.world = null;
        Deliver();
    }

    /// <summary>A rigid body became enabled; it and the colliders below it are set up before the next step.</summary>
    internal void Add(Rigidbody rb)
    {
        if (disposed)
            return;
        if (!rb.queued)
        {
            rb.queued = true;
            pendingRigidbodies.Add(rb);
        }
        RequeueCollidersBelow(rb);
    }

    /// <summary>A rigid body was disabled or destroyed: its colliders become static or join the next rigid body up.</summary>
    internal void Remove(Rigidbody rb)
    {
        if (rb.queued)
        {
            pendingRigidbodies.Remove(rb);
            rb.queued = false;
        }
        var b = rb.body;
        if (b == null)
            return;
        foreach (var c in b.Colliders)
        {
            // The shape goes with the body; the collider keeps its contacts under its next shape.
            collidersByShape.Remove(c.shapeId);
            c.shape = null;
            c.body = null;
            Queue(c);
        }
        b.Colliders.Clear();
        RemoveBody(b);
        rb.Release();
        RequeueCollidersBelow(rb);
    }

    internal void MotionChanged(PhysicsBody b)
    {
        var rb = b.Rigidbody!;
        if (rb.IsKinematic)
        {
            b.Body.MotionType = MotionType.Kinematic;
            b.Body.Velocity = JVector.Zero;
            b.Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.Body.MotionType = MotionType.Dynamic;
            b.Body.SetActivationState(true);
        }
        b.WasActive = true;
    }

    internal void MassChanged(PhysicsBody b) => UpdateMass(b);

    private void Queue(Collider c)
    {
        if (c.queued || c.world != this)
            return;
        c.queued = true;
        pendingColliders.Add(c);
    }

    private void RequeueCollidersBelow(Rigidbody rb)
    {
        if (!rb.SceneObject.IsLive)
            return;
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            Queue(c);
    }

    /// <summary>Brings the bodies up to date with the scene: new and changed shapes, then every moved transform.</summary>
    private void SyncToBodies()
    {
        ApplyPending();
        var upcoming = stepIndex + 1;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var version = b.Transform.Version;
            if (version != b.SeenVersion)
            {
                b.SeenVersion = version;
                b.MovedStep = upcoming;
                b.Body.Position = b.Transform.Position.ToJitter();
                b.Body.Orientation = b.Transform.Rotation.ToJitter();
                CheckColliders(b);
            }
            else if (b.HasChildColliders)
            {
                CheckColliders(b);
            }
        }
        for (var i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var version = t.Transform.Version;
            if (version != t.seenVersion)
            {
                t.seenVersion = version;
                if (t.Transform.LossyScale != t.builtScale || FindRigidbody(t) != t.attached)
                    Queue(t);
            }
        }
        // Moves can reveal changed scales or new owners; rebuild those now, before the step.
        ApplyPending();
    }

    /// <summary>Queues the colliders of a moved body whose scale, owner or place on the body changed.</summary>
    private void CheckColliders(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            var version = c.Transform.Version;
            if (version == c.seenVersion)
                continue;
            c.seenVersion = version;
            if (c.Transform.LossyScale != c.builtScale || FindRigidbody(c) != c.attached ||
                (c.Transform != b.Transform && !SamePlacement(c.shape as TransformedShape, c, b)))
                Queue(c);
        }
    }

    private void ApplyPending()
    {
        if (pendingRigidbodies.Count > 0)
        {
            foreach (var rb in pendingRigidbodies)
            {
                rb.queued = false;
                if (rb.body == null && rb.IsActiveAndEnabled)
                    BodyFor(rb);
            }
            pendingRigidbodies.Clear();
        }
        if (pendingColliders.Count == 0)
            return;
        // Building can queue nothing new, but be safe against hooks that do.
        scratchColliders.AddRange(pendingColliders);
        pendingColliders.Clear();
        foreach (var c in scratchColliders)
        {
            c.queued = false;
            if (c.world == this && c.IsActiveAndEnabled)
                Build(c);
        }
        scratchColliders.Clear();
    }

    /// <summary>(Re)builds a collider's shape on its current owner, keeping its contacts.</summary>
    private void Build(Collider c)
    {
        var rb = FindRigidbody(c);
        c.attached = rb;
        c.builtScale = c.Transform.LossyScale;
        c.seenVersion = c.Transform.Version;
        if (c.IsTrigger)
        {
            // A collider that turns into a trigger stops touching anything.
            EndAllPairs(c);
            if (c.body != null)
                DetachShape(c);
            c.shape = c.CreateShape(c.builtScale);
            c.shapeId = 0;
            if (!c.inTriggers)
            {
                c.inTriggers = true;
                triggers.Add(c);
            }
            return;
        }
        if (c.inTriggers)
        {
            triggers.Remove(c);
            c.inTriggers = false;
            c.shape = null;
        }
        var target = rb != null ? BodyFor(rb) : StaticBodyFor(c.SceneObject);
        if (c.shape != null)
        {
            if (c.body == target)
            {
                target.Body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                collidersByShape.Remove(c.shapeId);
                c.shape = null;
            }
            else
            {
                DetachShape(c);
            }
        }
        var shape = PlaceShape(c.CreateShape(c.builtScale), c, target);
        target.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shape = shape;
        c.shapeId = shape.ShapeId;
        collidersByShape[shape.ShapeId] = c;
        if (c.body != target)
        {
            c.body = target;
            target.Colliders.Add(c);
            if (c.Transform != target.Transform)
                target.HasChildColliders = true;
        }
        UpdateMass(target);
        if (c.pairs.Count > 0)
            RekeyPairs(c);
    }

    /// <summary>Wraps a shape so that it sits where the collider's centre sits relative to the body's origin.</summary>
    private static RigidBodyShape PlaceShape(RigidBodyShape shape, Collider c, PhysicsBody b)
    {
        Placement(c, b, out var offset, out var turn);
        if (offset == Vector3.Zero && turn == Quaternion.Identity)
            return shape;
        return new TransformedShape(shape, offset.ToJitter(), JMatrix.CreateFromQuaternion(turn.ToJitter()));
    }

    private static void Placement(Collider c, PhysicsBody b, out Vector3 offset, out Quaternion turn)
    {
        var bodyTurn = b.Transform.Rotation;
        var inverse = Quaternion.Conjugate(bodyTurn);
        var worldCentre = c.Center == Vector3.Zero ? c.Transform.Position : c.Transform.TransformPoint(c.Center);
        offset = Vector3.Transform(worldCentre - b.Transform.Position, inverse);
        turn = c.Transform == b.Transform ? Quaternion.Identity : Quaternion.Normalize(inverse * c.Transform.Rotation);
        if (offset.LengthSquared() < 1e-12f)
            offset = Vector3.Zero;
        if (MathF.Abs(turn.W) > 1f - 1e-7f)
            turn = Quaternion.Identity;
    }

    private static bool SamePlacement(TransformedShape? placed, Collider c, PhysicsBody b)
    {
        Placement(c, b, out var offset, out var turn);
        if (placed == null)
            return offset == Vector3.Zero && turn == Quaternion.Identity;
        var expected = JMatrix.CreateFromQuaternion(turn.ToJitter());
        return Vector3.DistanceSquared(placed.Translation.ToEngine(), offset) < 1e-10f &&
               MathF.Abs(placed.Transformation.M11 - expected.M11) < 1e-5f &&
               MathF.Abs(placed.Transformation.M22 - expected.M22) < 1e-5f &&
               MathF.Abs(placed.Transformation.M33 - expected.M33) < 1e-5f &&
               MathF.Abs(placed.Transformation.M12 - expected.M12) < 1e-5f &&
               MathF.Abs(placed.Transformation.M13 - expected.M13) < 1e-5f &&
               MathF.Abs(placed.Transformation.M23 - expected.M23) < 1e-5f;
    }

    /// <summary>Takes a solid collider's shape off its body; a static body left without shapes goes away.</summary>
    private void DetachShape(Collider c)
    {
        var b = c.body;
        if (b != null && c.shape != null)
        {
            b.Body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            b.Colliders.Remove(c);
            if (b.Rigidbody == null && b.Colliders.Count == 0)
            {
                staticBodies.Remove(b.Transform.SceneObject);
                RemoveBody(b);
            }
            else
            {
                UpdateMass(b);
            }
        }
        collidersByShape.Remove(c.shapeId);
        c.shape = null;
        c.body = null;
    }

    /// <summary>The nearest enabled rigid body on the collider's object or an ancestor.</summary>
    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody rb && rb.IsActiveAndEnabled)
                    return rb;
        }
        return null;
    }

    private PhysicsBody BodyFor(Rigidbody rb)
    {
        if (rb.body != null)
            return rb.body;
        var jb = world.CreateRigidBody();
        ConfigureJitterBody(jb);
        var b = new PhysicsBody(this, jb, rb, rb.Transform);
        rb.body = b;
        jb.Tag = b;
        rb.Configure(jb);
        Place(b);
        UpdateMass(b);
        b.WasActive = true;
        b.Index = bodies.Count;
        bodies.Add(b);
        return b;
    }

    private PhysicsBody StaticBodyFor(SceneObject obj)
    {
        if (staticBodies.TryGetValue(obj, out var found))
            return found;
        var jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var b = new PhysicsBody(this, jb, null, obj.Transform);
        jb.Tag = b;
        Place(b);
        b.Index = bodies.Count;
        bodies.Add(b);
        staticBodies.Add(obj, b);
        return b;
    }

    private static void Place(PhysicsBody b)
    {
        b.Body.Position = b.Transform.Position.ToJitter();
        b.Body.Orientation = b.Transform.Rotation.ToJitter();
        b.SeenVersion = b.Transform.Version;
    }

    private void RemoveBody(PhysicsBody b)
    {
        world.Remove(b.Body);
        var last = bodies[^1];
        bodies[b.Index] = last;
        last.Index = b.Index;
        bodies.RemoveAt(bodies.Count - 1);
    }

    private static void UpdateMass(PhysicsBody b)
    {
        if (b.Rigidbody == null)
            return;
        if (b.Body.Shapes.Count > 0)
            b.Body.SetMassInertia(b.Rigidbody.Mass);
        else
            b.Body.SetMassInertia(JSymmetricMatrix.Identity, b.Rigidbody.Mass, false);
    }

    /// <summary>Writes the poses of dynamic bodies that moved back to their transforms.</summary>
    private void WriteBack()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsDynamic)
                continue;
            var active = b.Body.IsActive;
            if (!active && !b.WasActive)
                continue;
            b.WasActive = active;
            var t = b.Transform;
            t.SetPositionAndRotation(b.Body.Position.ToEngine(), b.Body.Orientation.ToEngine());
            b.SeenVersion = t.Version;
            foreach (var c in b.Colliders)
                c.seenVersion = c.Transform == t ? b.SeenVersion : c.Transform.Version;
        }
    }
}
