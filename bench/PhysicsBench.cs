using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench;

/// <summary>Milliseconds per physics step of the engine's physics world against bare Jitter2 stepping the same bodies.</summary>
/// <remarks>
/// Both sides use the engine's Jitter2 settings (sub-steps, damping, mass) and the same initial poses. The engine side
/// times the whole step: transform sync, the Jitter2 step, pose write-back, contact and trigger bookkeeping, delivery.
/// Each figure is the median over several runs, after a warm-up run; allocations are counted over the last half.
/// Scenarios: pancakes dropped into a walled bowl where they pile up and fall asleep; nine towers of them at rest;
/// a column of kinematic ones at rest; a short stack on the bowl moved as a group by its transforms every step, as a drag moves the dish; a tall stack
/// frozen (made kinematic once its contacts began) and moved so, whose contacts Jitter2 no longer tracks and the engine
/// keeps.
/// </remarks>
public sealed class PhysicsBench : IBenchmark
{
    private const float Radius = 0.7f;
    private const float Height = 0.15f;
    private const int Runs = 11;

    /// <summary>The bowl the pancakes fall into: a floor with its top at y = 0 and four walls, as box centres and sizes.</summary>
    private static readonly (Vector3 Centre, Vector3 Size)[] Bowl =
    {
        (new Vector3(0f, -0.25f, 0f), new Vector3(4.4f, 0.5f, 4.4f)),
        (new Vector3(-2.45f, 3f, 0f), new Vector3(0.5f, 6f, 4.4f)),
        (new Vector3(2.45f, 3f, 0f), new Vector3(0.5f, 6f, 4.4f)),
        (new Vector3(0f, 3f, -2.45f), new Vector3(4.4f, 6f, 0.5f)),
        (new Vector3(0f, 3f, 2.45f), new Vector3(4.4f, 6f, 0.5f)),
    };

    /// <summary>The game's pancake settings (friction; the game's constraints and sweeping are set beside).</summary>
    private static readonly Kesto.FallObjectConfig Game = new();

    // The frozen-stack scenario builds its pancakes with the game's body settings: sweeping, friction and the plane
    // the pancakes are held to; the others keep plain bodies, so their figures stay comparable with earlier runs.
    private static bool GameBodies;

    public string Name => "physics";

    public string Description => "ms per physics step: pancake piles, a kinematic column, a moved stack; engine vs bare Jitter2";

    public void Run(IReadOnlyList<string> args)
    {
        Console.WriteLine("Median (and best) of the runs' mean milliseconds per step; bytes allocated per step over the second half.");
        Console.WriteLine("'same' tells whether both sides ended with bit-identical poses, that is, simulated the same thing.");
        Console.WriteLine($"{"scenario",-18} {"bodies",6} {"steps",6} {"bare ms",9} {"engine ms",10} {"ratio",6} {"best bare",10} {"best engine",12} {"ratio",6} {"bare B",7} {"engine B",9} {"contacts",9} {"same",5}");
        foreach (var n in new[] { 10, 50, 200 })
            Measure("pile of loose", n, 600, Pile(n), kinematic: false);
        Measure("towers at rest", Towers().Length, 300, Towers(), kinematic: false, settle: 300);
        Measure("kinematic column", 1000, 300, Column(1000), kinematic: true);
        Measure("stack moved", 12, 600, Column(12), kinematic: false, moveAll: true);
        GameBodies = true;
        var frozen = Measure("frozen stack moved", 200, 600, Column(200), kinematic: false, moveAll: true, settle: 1, freeze: true);
        GameBodies = false;
        BenchTable.Add(new BenchTable.Row("physics, 200 frozen moved (engine/bare)", BenchTable.Ms(frozen.Engine), "-",
            frozen.Bytes.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " per step",
            "engine within the bare step", frozen.Engine <= frozen.Bare * 1.1));
    }

    private static (double Bare, double Engine, double Bytes) Measure(string scenario, int count, int steps, (Vector3 Position, Quaternion Rotation)[] poses, bool kinematic, bool moveAll = false, int settle = 0, bool freeze = false)
    {
        // A full warm-up run of each side, so that both run fully optimised code.
        RunBare(poses, kinematic, steps, moveAll, settle, freeze);
        RunEngine(poses, kinematic, steps, moveAll, settle, freeze);
        var bare = new List<Result>();
        var engine = new List<Result>();
        for (var r = 0; r < Runs; r++)
        {
            bare.Add(RunBare(poses, kinematic, steps, moveAll, settle, freeze));
            engine.Add(RunEngine(poses, kinematic, steps, moveAll, settle, freeze));
        }
        var b = Median(bare);
        var e = Median(engine);
        var bestBare = bare.Min(r => r.MsPerStep);
        var bestEngine = engine.Min(r => r.MsPerStep);
        Console.WriteLine($"{scenario,-18} {count,6} {steps,6} {b.MsPerStep,9:F4} {e.MsPerStep,10:F4} {e.MsPerStep / b.MsPerStep,6:F2} " +
                          $"{bestBare,10:F4} {bestEngine,12:F4} {bestEngine / bestBare,6:F2} {b.BytesPerStep,7:F1} {e.BytesPerStep,9:F1} {e.Contacts,9} {(b.Hash == e.Hash ? "yes" : "no"),5}");
        return (b.MsPerStep, e.MsPerStep, e.BytesPerStep);
    }

    private readonly record struct Result(double MsPerStep, double BytesPerStep, int Contacts, ulong Hash = 0);

    private static Result Median(List<Result> results)
    {
        var sorted = results.OrderBy(r => r.MsPerStep).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Pancakes dropped from a spread of places and tilts into the bowl, where they pile up.</summary>
    private static (Vector3, Quaternion)[] Pile(int count)
    {
        var random = new Random(1234);
        var poses = new (Vector3, Quaternion)[count];
        for (var i = 0; i < count; i++)
        {
            var position = new Vector3((float)random.NextDouble() * 2.4f - 1.2f, 0.5f + 0.25f * i, (float)random.NextDouble() * 2.4f - 1.2f);
            var tilt = Quaternion.CreateFromYawPitchRoll(0f, ((float)random.NextDouble() - 0.5f) * 0.4f, ((float)random.NextDouble() - 0.5f) * 0.4f);
            poses[i] = (position, tilt);
        }
        return poses;
    }

    /// <summary>Nine columns of 22 pancakes side by side on the bowl's floor; they fall asleep and stay up.</summary>
    private static (Vector3, Quaternion)[] Towers()
    {
        var poses = new List<(Vector3, Quaternion)>();
        for (var x = -1; x <= 1; x++)
            for (var z = -1; z <= 1; z++)
                for (var i = 0; i < 22; i++)
                    poses.Add((new Vector3(1.45f * x, Height * (i + 0.5f), 1.45f * z), Quaternion.Identity));
        return poses.ToArray();
    }

    /// <summary>Pancakes resting on each other in one column on the bowl's floor.</summary>
    private static (Vector3, Quaternion)[] Column(int count)
    {
        var poses = new (Vector3, Quaternion)[count];
        for (var i = 0; i < count; i++)
            poses[i] = (new Vector3(0f, Height * (i + 0.5f), 0f), Quaternion.Identity);
        return poses;
    }

    /// <summary>Builds the bodies and shapes in the order the engine builds them (rigid bodies first, then the shapes in
    /// the order their colliders were enabled), so that both sides simulate exactly the same thing.</summary>
    private static Result RunBare((Vector3 Position, Quaternion Rotation)[] poses, bool kinematic, int steps, bool moveAll, int settle, bool freeze)
    {
        using var world = PhysicsWorld.CreateJitterWorld();
        var bodies = new RigidBody[poses.Length];
        for (var i = 0; i < poses.Length; i++)
        {
            var body = world.CreateRigidBody();
            PhysicsWorld.ConfigureJitterBody(body);
            body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            body.AffectedByGravity = true;
            // The game's pancakes are swept while they fall; the engine stops sweeping a body once it is kinematic.
            body.EnableCcd = GameBodies;
            if (GameBodies)
            {
                body.Friction = Game.Friction;
                body.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
            }
            var (position, rotation) = poses[i];
            rotation = Quaternion.Normalize(rotation);
            body.Position = new JVector(position.X, position.Y, position.Z);
            body.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
            body.SetMassInertia(JSymmetricMatrix.Identity, 1f, false);
            bodies[i] = body;
        }
        var bowl = world.CreateRigidBody();
        bowl.MotionType = MotionType.Static;
        bowl.Position = JVector.Zero;
        bowl.Orientation = JQuaternion.Identity;
        foreach (var (centre, size) in Bowl)
        {
            var box = new BoxShape(size.X, size.Y, size.Z);
            bowl.AddShape(new TransformedShape(box, new JVector(centre.X, centre.Y, centre.Z), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
        }
        foreach (var body in bodies)
        {
            body.AddShape(new CylinderShape(Height, Radius), MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(1f);
        }
        for (var i = 0; i <= settle; i++)
            world.Step(GameTime.FixedDeltaTime, false);
        if (freeze)
        {
            foreach (var body in bodies)
            {
                body.MotionType = MotionType.Kinematic;
                body.EnableCcd = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        var step = 0;
        var result = Time(steps, () =>
        {
            if (moveAll)
            {
                var offset = GroupMove(step++);
                bowl.Position += offset;
                foreach (var body in bodies)
                    body.Position += offset;
            }
            world.Step(GameTime.FixedDeltaTime, false);
        }, () => world.RawData.Contacts.Length);
        return result with { Hash = PoseHash(bodies.Select(b => (b.Position.X, b.Position.Y, b.Position.Z))) };
    }

    private static Result RunEngine((Vector3 Position, Quaternion Rotation)[] poses, bool kinematic, int steps, bool moveAll, int settle, bool freeze)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var bowl = new SceneObject("Bowl");
        foreach (var (centre, size) in Bowl)
        {
            var box = bowl.AddComponent<BoxCollider>();
            box.Center = centre;
            box.Size = size;
        }
        var pancakes = new Transform[poses.Length];
        for (var i = 0; i < poses.Length; i++)
        {
            var pancake = new SceneObject($"Pancake{i}");
            pancake.Transform.SetPositionAndRotation(poses[i].Position, poses[i].Rotation);
            var collider = pancake.AddComponent<CylinderCollider>();
            collider.Radius = Radius;
            collider.Height = Height;
            var rb = pancake.AddComponent<Rigidbody>();
            rb.IsKinematic = kinematic;
            if (GameBodies)
            {
                rb.UseContinuousCollision = true;
                rb.Friction = Game.Friction;
                rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            }
            pancakes[i] = pancake.Transform;
        }
        var physics = host.Engine.Physics;
        // The first step builds every shape; that is set-up, as creating the bare bodies is.
        for (var i = 0; i <= settle; i++)
            physics.Step();
        if (freeze)
            foreach (var t in pancakes)
                t.SceneObject.GetComponent<Rigidbody>()!.IsKinematic = true;
        var step = 0;
        var result = Time(steps, () =>
        {
            if (moveAll)
            {
                var offset = GroupMove(step++);
                bowl.Transform.Position += offset.ToEngine();
                foreach (var t in pancakes)
                    t.Position += offset.ToEngine();
            }
            physics.Step();
        }, () => physics.JitterWorld.RawData.Contacts.Length);
        return result with { Hash = PoseHash(pancakes.Select(t => (t.Position.X, t.Position.Y, t.Position.Z))) };
    }

    /// <summary>The dish and everything on it slide to and fro as one group, as a player's drag moves them.</summary>
    private static JVector GroupMove(int step) => new(step / 60 % 2 == 0 ? 0.01f : -0.01f, 0f, 0f);

    private static ulong PoseHash(IEnumerable<(float X, float Y, float Z)> positions)
    {
        var hash = 14695981039346656037UL;
        foreach (var (x, y, z) in positions)
            foreach (var f in new[] { x, y, z })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        return hash;
    }

    private static Result Time(int steps, Action step, Func<int> contacts)
    {
        var half = steps / 2;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < half; i++)
            step();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = half; i < steps; i++)
            step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        watch.Stop();
        return new Result(watch.Elapsed.TotalMilliseconds / steps, (double)allocated / (steps - half), contacts());
    }
}
