using Engine.Diagnostics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxCaptures = 5;

    private bool toldRepair;
    private int capturesWritten;

    /// <summary>When set, the world is captured before every step, and a step that leaves a body non-finite writes its
    /// capture (<see cref="PhysicsCapture"/>) into this folder as <c>physics-fault-STEP.json</c>, the first few only.</summary>
    /// <remarks>Costs a capture a step: for soaks and fault hunts, not for play.</remarks>
    public string? FaultCaptureFolder { get; set; }

    /// <summary>The capture files written so far.</summary>
    public List<string> FaultCaptures { get; } = [];

    /// <summary>How many times a body came out of a step with a non-finite pose or velocity and was put back.</summary>
    public int RepairedBodies { get; private set; }

    /// <summary>
    /// After a step: a dynamic body that the solver left non-finite (seen on a pancake after hours of play) is put back
    /// where its transform still holds it, at rest; left alone, the next step throws and ends the game.
    /// </summary>
    private void RepairNonFinite(PhysicsCapture? before)
    {
        if (before != null)
            WriteCapture(before);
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

    private void WriteCapture(PhysicsCapture before)
    {
        var i = 0;
        foreach (var body in world.RigidBodies)
        {
            if (body == world.NullBody)
                continue;
            if (!NonFinite(body))
            {
                i++;
                continue;
            }
            before.Failed.Add(i++);
        }
        if (before.Failed.Count == 0)
            return;
        capturesWritten++;
        var path = Path.Combine(FaultCaptureFolder!, $"physics-fault-{before.Step}.json");
        try
        {
            Directory.CreateDirectory(FaultCaptureFolder!);
            File.WriteAllText(path, before.ToJson());
            FaultCaptures.Add(path);
            Log.Warning($"Physics: the world before the step that failed is captured in {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Physics: the capture {path} cannot be written ({e.Message}).");
        }
    }

    internal static bool NonFinite(Jitter2.Dynamics.RigidBody body) =>
        !(Finite(body.Position) && Finite(body.Velocity) && Finite(body.AngularVelocity) &&
          float.IsFinite(body.Orientation.X + body.Orientation.Y + body.Orientation.Z + body.Orientation.W));

    private static bool Finite(JVector v) => float.IsFinite(v.X + v.Y + v.Z);
}
