using System.Numerics;
using Engine.Diagnostics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>How far apart two shapes may be and still count as touching, in world units.</summary>
    /// <remarks>
    /// Jitter2 keeps a resting contact until the shapes are 0.002 apart, and predicts contacts before fast bodies meet;
    /// this tolerance counts the first as touching and the second as not.
    /// </remarks>
    private const float TouchTolerance = 0.01f;

    private readonly Dictionary<ArbiterKey, int> pairIndex = new();
    private readonly Stack<int> freePairs = new();
    private readonly List<PendingEvent> events = new();
    private ContactPair[] pairs = new ContactPair[64];
    private int pairSlots;
    private int pairSerial;
    private bool delivering;

    private enum EventKind : byte
    {
        Begin,
        End,
        Stay,
    }

    /// <summary>Copies the contact state out of Jitter2 after a step: new touches begin, partings end.</summary>
    private void UpdateContacts()
    {
        var active = world.RawData.ActiveContacts;
        for (var i = 0; i < active.Length; i++)
        {
            ref var cd = ref active[i];
            var touching = Touching(ref cd);
            if (pairIndex.TryGetValue(cd.Key, out var slot))
            {
                pairs[slot].SeenStep = stepIndex;
                if (touching == 0)
                    EndPair(slot);
            }
            else if (touching == 1)
            {
                BeginPair(cd.Key);
            }
        }
        if (pairIndex.Count == 0)
            return;
        for (var s = 0; s < pairSlots; s++)
        {
            ref var p = ref pairs[s];
            if (!p.InUse || p.SeenStep == stepIndex)
                continue;
            var a = p.A.body;
            var b = p.B.body;
            if (a == null || b == null)
                continue;
            var dynamicA = a.IsDynamic;
            var dynamicB = b.IsDynamic;
            // Sleeping contacts are left as they were: nothing about them changes until they wake.
            if ((dynamicA && !a.Body.IsActive) || (dynamicB && !b.Body.IsActive))
                continue;
            if (!dynamicA && !dynamicB)
            {
                // Jitter2 does not collide two bodies neither of which is dynamic, so a contact kept across a switch
                // to kinematic is checked here, and only when one of them was moved.
                if ((a.MovedStep == stepIndex || b.MovedStep == stepIndex) && !MovedTogether(ref p, a, b) && !Overlapping(p.A, p.B))
                    EndPair(s);
                continue;
            }
            if (!world.GetArbiter(p.Key.Key1, p.Key.Key2, out _))
                EndPair(s);
        }
    }

    /// <summary>1 when a valid contact point is touching, 0 when all are apart, -1 when the arbiter holds no valid point.</summary>
    private static int Touching(ref ContactData cd)
    {
        var valid = cd.UsageMask & ContactData.MaskContactAll;
        if (valid == 0)
            return -1;
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        for (var i = 0; i < 4; i++)
        {
            if ((valid & (1u << i)) == 0)
                continue;
            ref var k = ref ContactSlot(ref cd, i);
            // The contact's offsets are those of the start of the step; good enough to tell touching from a gap.
            var gap = b1.Position + k.RelativePosition1 - b2.Position - k.RelativePosition2;
            if (JVector.Dot(gap, k.Normal) >= -TouchTolerance)
                return 1;
        }
        return 0;
    }

    private static ref ContactData.Contact ContactSlot(ref ContactData cd, int i)
    {
        if (i == 0)
            return ref cd.Contact0;
        if (i == 1)
            return ref cd.Contact1;
        if (i == 2)
            return ref cd.Contact2;
        return ref cd.Contact3;
    }

    /// <summary>Whether two bodies that are not dynamic still stand as they stood at the pair's last test, as when a
    /// whole stack is moved by one offset; otherwise remembers how they stand now, for the test that follows.</summary>
    private static bool MovedTogether(ref ContactPair p, PhysicsBody a, PhysicsBody b)
    {
        // Neither body is dynamic, so their poses are exactly the ones last pushed from their transforms.
        var offset = a.SyncedPosition - b.SyncedPosition;
        if (p.Tested && Vector3.DistanceSquared(offset, p.TestedOffset) < 1e-8f &&
            a.SyncedRotation == p.TestedTurnA && b.SyncedRotation == p.TestedTurnB)
            return true;
        p.Tested = true;
        p.TestedOffset = offset;
        p.TestedTurnA = a.SyncedRotation;
        p.TestedTurnB = b.SyncedRotation;
        return false;
    }

    /// <summary>Our own test for two shapes that Jitter2 does not collide (neither body dynamic).</summary>
    private static bool Overlapping(Collider a, Collider b)
    {
        var sa = a.shape!;
        var sb = b.shape!;
        var ba = a.body!.Body;
        var bb = b.body!.Body;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Collision(sa, sb, oa, ob, pa, pb, out _, out _, out _, out var penetration) &&
               penetration >= -TouchTolerance;
    }

    private void BeginPair(ArbiterKey key)
    {
        if (!collidersByShape.TryGetValue(key.Key1, out var a) || !collidersByShape.TryGetValue(key.Key2, out var b))
            return;
        int slot;
        if (freePairs.Count > 0)
        {
            slot = freePairs.Pop();
        }
        else
        {
            if (pairSlots == pairs.Length)
                Array.Resize(ref pairs, pairs.Length * 2);
            slot = pairSlots++;
        }
        var serial = ++pairSerial;
        pairs[slot] = new ContactPair { A = a, B = b, Key = key, SeenStep = stepIndex, Serial = serial, InUse = true };
        pairIndex.Add(key, slot);
        a.pairs.Add(slot);
        b.pairs.Add(slot);
        events.Add(new PendingEvent(EventKind.Begin, a, b, slot, serial));
        events.Add(new PendingEvent(EventKind.Begin, b, a, slot, serial));
    }

    /// <summary>Ends a pair; each side is told only if it was told of the begin.</summary>
    private void EndPair(int slot)
    {
        ref var p = ref pairs[slot];
        if (p.DeliveredA)
            events.Add(new PendingEvent(EventKind.End, p.A, p.B, slot, p.Serial));
        if (p.DeliveredB)
            events.Add(new PendingEvent(EventKind.End, p.B, p.A, slot, p.Serial));
        p.A.pairs.Remove(slot);
        p.B.pairs.Remove(slot);
        pairIndex.Remove(p.Key);
        p = default;
        freePairs.Push(slot);
    }

    private void EndAllPairs(Collider c)
    {
        while (c.pairs.Count > 0)
            EndPair(c.pairs[^1]);
    }

    /// <summary>A collider got a new shape: its pairs are looked up under the new shape's id from now on.</summary>
    private void RekeyPairs(Collider c)
    {
        foreach (var slot in c.pairs)
        {
            ref var p = ref pairs[slot];
            var other = p.A == c ? p.B : p.A;
            var key = c.shapeId < other.shapeId ? new ArbiterKey(c.shapeId, other.shapeId) : new ArbiterKey(other.shapeId, c.shapeId);
            pairIndex.Remove(p.Key);
            p.Key = key;
            pairIndex[key] = slot;
        }
    }

    private void QueueStay(Collider trigger, Collider other)
    {
        events.Add(new PendingEvent(EventKind.Stay, trigger, other, -1, 0));
        events.Add(new PendingEvent(EventKind.Stay, other, trigger, -1, 0));
    }

    /// <summary>Delivers the queued notifications; ones queued meanwhile (by handlers) are delivered in the same pass.</summary>
    private void Deliver()
    {
        if (delivering || events.Count == 0)
            return;
        delivering = true;
        try
        {
            for (var i = 0; i < events.Count; i++)
                Dispatch(events[i]);
        }
        finally
        {
            events.Clear();
            delivering = false;
        }
    }

    private void Dispatch(in PendingEvent e)
    {
        var receiver = e.Receiver;
        // Nothing is reported to or about a collider once it is disabled or destroyed, except the end of its contacts.
        if (!IsLive(receiver))
            return;
        switch (e.Kind)
        {
            case EventKind.Begin:
            {
                ref var p = ref pairs[e.Pair];
                if (!p.InUse || p.Serial != e.Serial || !IsLive(e.Other))
                    return;
                if (p.A == receiver)
                    p.DeliveredA = true;
                else
                    p.DeliveredB = true;
                break;
            }
            case EventKind.Stay:
                if (!IsLive(e.Other))
                    return;
                break;
        }
        Notify(receiver.SceneObject, e.Kind, e.Other);
        var rb = receiver.attached;
        if (rb != null && rb.SceneObject != receiver.SceneObject)
            Notify(rb.SceneObject, e.Kind, e.Other);
    }

    private bool IsLive(Collider c) => c.world == this && !c.IsDestroyed;

    private static void Notify(Core.SceneObject obj, EventKind kind, Collider other)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
                continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Begin when component is IContactHandler h:
                        h.OnContactBegin(other);
                        break;
                    case EventKind.End when component is IContactHandler h:
                        h.OnContactEnd(other);
                        break;
                    case EventKind.Stay when component is ITriggerHandler t:
                        t.OnTriggerStay(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                // One faulty handler must not keep the others from hearing of the contact.
                Log.Exception(ex, component.ToString());
            }
        }
    }

    private struct ContactPair
    {
        public Collider A;
        public Collider B;
        public ArbiterKey Key;
        public long SeenStep;
        public int Serial;
        public bool InUse;
        public bool DeliveredA;
        public bool DeliveredB;

        // The relative pose at the last overlap test of a pair that Jitter2 does not collide.
        public bool Tested;
        public Vector3 TestedOffset;
        public Quaternion TestedTurnA;
        public Quaternion TestedTurnB;
    }

    private readonly record struct PendingEvent(EventKind Kind, Collider Receiver, Collider Other, int Pair, int Serial);
}
