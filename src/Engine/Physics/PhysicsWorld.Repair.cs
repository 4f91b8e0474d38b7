using Engine.Diagnostics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private bool toldRepair;

    /// <summary>How many times a body came out of a step with a non-finite pose or velocity and was put back.</summary>
    public int RepairedBodies { get; private set; }

    /// <summary>
    /// After a step: a dynamic body that the solver left non-finite (seen on a pancake after hours of play) is put back
    /// where its transform still holds it, at rest; left alone, the next step throws and ends the game.
    /// </summary>
    private void RepairNonFinite()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var body = b.Body;
            if (!b.IsDynamic || b.Removed || (Finite(body.Position) && Finite(body.Velocity) && Finite(body.AngularVelocity) &&
                float.IsFinite(body.Orientation.X + body.Orientation.Y + body.Orientation.Z + body.Orientation.W)))
                continue;
            body.Position = b.Transform.Position.ToJitter();
            body.Orientation = b.Transform.Rotation.ToJitter();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            // The solver's per-body velocity deltas are non-finite too: kept, they put the NaN back into this body
            // and every body touching it on the next step, and the game stalled with every pancake repaired each step.
            ref var data = ref body.Data;
            data.DeltaVelocity = JVector.Zero;
            data.DeltaAngularVelocity = JVector.Zero;
            RepairedBodies++;
            if (!toldRepair)
            {
                toldRepair = true;
                Log.Warning($"Physics: '{b.Transform.SceneObject.Name}' came out of a step with a non-finite pose and was put back at rest (told once).");
            }
        }
    }

    private static bool Finite(JVector v) => float.IsFinite(v.X + v.Y + v.Z);
}
