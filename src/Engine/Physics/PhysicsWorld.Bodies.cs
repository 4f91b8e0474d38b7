using System.Numerics;
using System.Runtime.InteropServices;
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
    private List<PhysicsBody> written = new();
    private List<PhysicsBody> writtenBefore = new();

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
        if (disposed)
        {
            c.world = null;
            return;
        }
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
        if (disposed)
        {
            rb.body = null;
            return;
        }
        if (rb.queued)
        {
            pendingRigidbodies.Remove(rb);
            rb.queued = false;
        }
        var b = rb.body;
        if (b == null)
            return;
        // Read the velocities while the Jitter2 body still exists.
        rb.Release();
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
        RequeueCollidersBelow(rb);
    }

    internal void MotionChanged(PhysicsBody b)
    {
        var rb = b.Rigidbody!;
        b.IsDynamic = !rb.IsKinematic;
        b.Body.EnableCcd = rb.SweepsNow;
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
        // Queue does not reach back into this walk, so one scratch list serves every call.
        colliderScratch.Clear();
        rb.SceneObject.AddComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
            Queue(c);
        colliderScratch.Clear();
    }

    private readonly List<Collider> colliderScratch = new();

    /// <summary>Brings the bodies up to date with the scene: new and changed shapes, then every moved transform.</summary>
    private void SyncToBodies()
    {
        ApplyPending();
        var upcoming = stepIndex + 1;
        // Every body is looked at every step (transforms tell of moves only through their version), so keep this lean;
        // nothing in the loop adds or removes bodies.
        foreach (var b in CollectionsMarshal.AsSpan(bodies))
        {
            var version = b.Transform.Version;
            if (version != b.SeenVersion)
            {
                b.SeenVersion = version;
                b.MovedStep = upcoming;
                Push(b);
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
                (c.Transform != b.Transform && !SamePlacement(c, b)))
                Queue(c);
        }
    }

    /// <summary>Makes the bodies and shapes queued so far; the next step makes any queued after this too.</summary>
    internal void PrepareBodies()
    {
        if (!disposed)
            ApplyPending();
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
        c.placedOffset = offset;
        c.placedTurn = turn;
        if (offset == Vector3.Zero && turn == Quaternion.Identity)
            return shape;
        return new TransformedShape(shape, offset.ToJitter(), JMatrix.CreateFromQuaternion(turn.ToJitter()));
    }

    /// <summary>Where the collider's centre sits and how it is turned, in the body's frame.</summary>
    private static void Placement(Collider c, PhysicsBody b, out Vector3 offset, out Quaternion turn)
    {
        var inverse = Quaternion.Conjugate(b.Transform.Rotation);
        var worldCentre = c.Center == Vector3.Zero ? c.Transform.Position : c.Transform.TransformPoint(c.Center);
        offset = Vector3.Transform(worldCentre - b.Transform.Position, inverse);
        turn = c.Transform == b.Transform ? Quaternion.Identity : Quaternion.Normalize(inverse * c.Transform.Rotation);
        if (offset.LengthSquared() < 1e-12f)
            offset = Vector3.Zero;
        if (MathF.Abs(turn.W) > 1f - 1e-7f)
            turn = Quaternion.Identity;
    }

    /// <summary>Whether a child collider still sits where its shape was placed on the body.</summary>
    private static bool SamePlacement(Collider c, PhysicsBody b)
    {
        Placement(c, b, out var offset, out var turn);
        return Vector3.DistanceSquared(offset, c.placedOffset) < 1e-10f &&
               MathF.Abs(Quaternion.Dot(turn, c.placedTurn)) > 1f - 1e-6f;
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
        GiveBodySets(jb);
        ConfigureJitterBody(jb);
        var b = new PhysicsBody(this, jb, rb, rb.Transform);
        rb.body = b;
        jb.Tag = b;
        rb.Configure(jb);
        b.IsDynamic = !rb.IsKinematic;
        Place(b);
        UpdateMass(b);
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
        b.SyncedPosition = b.Transform.Position;
        b.SyncedRotation = b.Transform.Rotation;
        b.Body.Position = b.SyncedPosition.ToJitter();
        b.Body.Orientation = b.SyncedRotation.ToJitter();
        b.SeenVersion = b.Transform.Version;
    }

    /// <summary>Moves a body to its transform; a move that only translates leaves the orientation alone, and so on.</summary>
    private static void Push(PhysicsBody b)
    {
        var position = b.Transform.Position;
        if (position != b.SyncedPosition)
        {
            b.SyncedPosition = position;
            b.Body.Position = position.ToJitter();
        }
        var rotation = b.Transform.Rotation;
        if (rotation != b.SyncedRotation)
        {
            b.SyncedRotation = rotation;
            b.Body.Orientation = rotation.ToJitter();
        }
    }

    private void RemoveBody(PhysicsBody b)
    {
        b.Removed = true;
        world.Remove(b.Body);
        TakeBodySets(b.Body);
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

    /// <summary>Writes the poses of awake dynamic bodies back to their transforms, and once more for those that fell asleep.</summary>
    /// <remarks>Walks Jitter2's awake bodies only, so that a world at rest costs next to nothing here.</remarks>
    private void WriteBack()
    {
        var active = world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is PhysicsBody { IsDynamic: true } b)
            {
                Write(b);
                written.Add(b);
            }
        }
        foreach (var b in writtenBefore)
        {
            if (b.WrittenStep != stepIndex && b.IsDynamic && !b.Removed)
                Write(b);
        }
        writtenBefore.Clear();
        (written, writtenBefore) = (writtenBefore, written);
    }

    private void Write(PhysicsBody b)
    {
        b.WrittenStep = stepIndex;
        var t = b.Transform;
        t.SetPositionAndRotation(b.Body.Position.ToEngine(), b.Body.Orientation.ToEngine());
        b.SeenVersion = t.Version;
        b.SyncedPosition = t.Position;
        b.SyncedRotation = t.Rotation;
        foreach (var c in b.Colliders)
            c.seenVersion = c.Transform == t ? b.SeenVersion : c.Transform.Version;
    }
}
