using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Rigid body constraints, held by the engine around each step rather than by Jitter2.</summary>
/// <remarks>
/// Jitter2's own way (allowed motion) zeroes a body's inverse mass and inertia along the locked axes. A contact whose
/// friction direction then lies almost, not exactly, along a locked axis has an effective mass that is tiny but above
/// zero; its inverse overflows to infinity, and infinity times a relative speed of exactly zero is NaN. That was the
/// non-finite pancake of the long soaks: a tilted column held to the plane, one contact normal a hair off the plane.
/// So the solver sees every body free, and after the step the engine takes back what a frozen axis gained.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Notes, before a step, the pose each constrained dynamic body is held to.</summary>
    private void TakeHeldPoses()
    {
        foreach (var b in CollectionsMarshal.AsSpan(bodies))
        {
            if (!b.IsDynamic || b.Rigidbody is not { Constraints: not RigidbodyConstraints.None })
                continue;
            b.HeldPosition = b.Body.Position.ToEngine();
            b.HeldRotation = b.Body.Orientation.ToEngine();
        }
    }

    /// <summary>After a step: each constrained dynamic body loses the motion its frozen axes gained in it.</summary>
    private void HoldConstrained()
    {
        foreach (var b in CollectionsMarshal.AsSpan(bodies))
        {
            if (b.IsDynamic && !b.Removed && b.Rigidbody is { Constraints: not RigidbodyConstraints.None } rb)
                Hold(b.Body, rb.Constraints, b.HeldPosition, b.HeldRotation);
        }
    }

    /// <summary>Puts back what the step moved along or about <paramref name="frozen"/> world axes since the held pose.</summary>
    internal static void Hold(RigidBody body, RigidbodyConstraints frozen, Vector3 heldPosition, Quaternion heldRotation)
    {
        var position = body.Position.ToEngine();
        var rotation = body.Orientation.ToEngine();
        // A body asleep or left alone by the step is not touched: writing would wake it.
        if (position == heldPosition && rotation == heldRotation && !body.IsActive)
            return;
        var velocity = body.Velocity.ToEngine();
        var spin = body.AngularVelocity.ToEngine();
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) { position.X = heldPosition.X; velocity.X = 0f; }
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0) { position.Y = heldPosition.Y; velocity.Y = 0f; }
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) { position.Z = heldPosition.Z; velocity.Z = 0f; }
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0) spin.X = 0f;
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0) spin.Y = 0f;
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0) spin.Z = 0f;
        if ((frozen & RigidbodyConstraints.FreezeRotation) != 0)
            rotation = Quaternion.Normalize(FreeTurn(rotation * Quaternion.Conjugate(heldRotation), frozen) * heldRotation);
        // Straight into the solver's data: the setters would also restart the body's sleep countdown, and a
        // body corrected every step would then never fall asleep.
        ref var data = ref body.Data;
        data.Position = position.ToJitter();
        data.Orientation = rotation.ToJitter();
        data.Velocity = velocity.ToJitter();
        data.AngularVelocity = spin.ToJitter();
    }

    /// <summary>The part of the turn <paramref name="turn"/> about the world axes that are not frozen.</summary>
    private static Quaternion FreeTurn(Quaternion turn, RigidbodyConstraints frozen)
    {
        var x = (frozen & RigidbodyConstraints.FreezeRotationX) != 0;
        var y = (frozen & RigidbodyConstraints.FreezeRotationY) != 0;
        var z = (frozen & RigidbodyConstraints.FreezeRotationZ) != 0;
        var count = (x ? 1 : 0) + (y ? 1 : 0) + (z ? 1 : 0);
        if (count == 3)
            return Quaternion.Identity;
        if (count == 2)
        {
            // One free axis: the twist about it.
            var axis = !x ? Vector3.UnitX : !y ? Vector3.UnitY : Vector3.UnitZ;
            return Twist(turn, axis);
        }
        // One frozen axis: the turn without its twist about that axis.
        var locked = x ? Vector3.UnitX : y ? Vector3.UnitY : Vector3.UnitZ;
        return turn * Quaternion.Conjugate(Twist(turn, locked));
    }

    private static Quaternion Twist(Quaternion turn, Vector3 axis)
    {
        var along = axis * Vector3.Dot(new Vector3(turn.X, turn.Y, turn.Z), axis);
        var twist = new Quaternion(along, turn.W);
        return twist.LengthSquared() > 1e-12f ? Quaternion.Normalize(twist) : Quaternion.Identity;
    }
}
