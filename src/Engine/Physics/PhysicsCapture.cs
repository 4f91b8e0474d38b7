/*
 * Turns a live Jitter2 world into plain records that survive JSON, and turns such records back
 * into a world that can be stepped again. Take reads the bodies first and the contacts second,
 * because contacts refer to bodies by their place in the list. Build goes the other way in the
 * same order, translating the captured shape ids into those the new world hands out. Replay
 * builds, runs one fixed step, applies the constraints and reports the non-finite bodies. The
 * small helpers at the end come in pairs whose array layouts must agree: a change to what one
 * writes needs the same change where it is read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The whole simulation as it stood before one step: every body's shapes, settings and state, and every
/// contact with its cached impulses. Written when a step leaves a body non-finite, and replayed by tests.</summary>
/// <remarks>Floats are written in their shortest round-trip form, so a replay starts from the same bits.</remarks>
public sealed class PhysicsCapture
{
    /// <summary>
    /// Used for both writing and reading. The named literals matter because System.Text.Json
    /// refuses NaN and infinity by default, and a capture of a failing simulation may hold them.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public long Step { get; set; }
    public float[] Gravity { get; set; } = [];
    public int Substeps { get; set; }
    public List<BodyRecord> Bodies { get; set; } = [];
    /// <summary>
    /// Body numbers in these records are indexes into Bodies; shape numbers are the ids found in
    /// the bodies' shape records.
    /// </summary>
    public List<ContactRecord> Contacts { get; set; } = [];

    /// <summary>The bodies that came out of the captured step non-finite, by index into <see cref="Bodies"/>.</summary>
    public List<int> Failed { get; set; } = [];

    public sealed class BodyRecord
    {
        public string Name { get; set; } = "";
        /// <summary>
        /// Kept as the enum member's name, which Build parses back; an unknown name makes Build
        /// throw.
        /// </summary>
        public string Motion { get; set; } = nameof(MotionType.Dynamic);
        /// <summary>
        /// Consulted in a replay only when Frozen is negative; see FrozenOf.
        /// </summary>
        public int Allowed { get; set; } = (int)MotionAxes.All;

        /// <summary>The rigid body's constraints (<see cref="RigidbodyConstraints"/>); -1 in captures that held
        /// bodies through Jitter2's allowed motion alone, where they are the axes not allowed.</summary>
        public int Frozen { get; set; } = -1;
        public bool Ccd { get; set; }
        public bool Gravity { get; set; } = true;
        public bool Active { get; set; } = true;
        public float Mass { get; set; } = 1f;
        public float Friction { get; set; }
        public float Restitution { get; set; }
        /// <summary>
        /// Linear damping first, then angular.
        /// </summary>
        public float[] Damping { get; set; } = [0f, 0f];
        public float[] Position { get; set; } = [];
        /// <summary>
        /// Quaternion components in the order X, Y, Z, W.
        /// </summary>
        public float[] Orientation { get; set; } = [];
        public float[] Velocity { get; set; } = [];
        public float[] AngularVelocity { get; set; } = [];
        public List<ShapeRecord> Shapes { get; set; } = [];
    }

    public sealed class ShapeRecord
    {
        /// <summary>
        /// The id in the captured world. Shapes made by Build get new ids, so this one serves only
        /// to match contacts to their shapes.
        /// </summary>
        public ulong Id { get; set; }
        public string Kind { get; set; } = "";
        /// <summary>
        /// The meaning depends on Kind: radius then height for a cylinder, three edge lengths for a
        /// box, the radius alone for a sphere. It stays empty for a kind that Shape does not know.
        /// </summary>
        public float[] Size { get; set; } = [];
        /// <summary>
        /// Offset and Turn are set together for a shape wrapped in a TransformedShape, and are both
        /// null for one that sits directly on its body.
        /// </summary>
        public float[]? Offset { get; set; }
        public float[]? Turn { get; set; }
    }

    public sealed class ContactRecord
    {
        public int Body1 { get; set; }
        public int Body2 { get; set; }
        public ulong Shape1 { get; set; }
        public ulong Shape2 { get; set; }
        public uint Mask { get; set; }
        public int Mode { get; set; }
        public float Friction { get; set; }
        public float Restitution { get; set; }

        /// <summary>Each of the four points, for a person: position on either body, normal, the three cached impulses.</summary>
        public List<float[]> Points { get; set; } = [];

        /// <summary>Each of the four points exactly as the solver holds it (Base64), cached impulses and all.</summary>
        public List<string> Raw { get; set; } = [];
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// The JSON literal null deserialises to a null object, which becomes a FormatException here;
    /// malformed text throws the serializer's own JsonException.
    /// </summary>
    public static PhysicsCapture FromJson(string json) =>
        JsonSerializer.Deserialize<PhysicsCapture>(json, Options) ?? throw new FormatException("An empty physics capture.");

    /// <summary>Takes the world's bodies and contacts as they stand now.</summary>
    internal static PhysicsCapture Take(PhysicsWorld owner, long step)
    {
        var world = owner.JitterWorld;
        var capture = new PhysicsCapture { Step = step, Gravity = V(world.Gravity), Substeps = world.SubstepCount };
        // Maps each live body to its place in capture.Bodies, so that contacts can be written
        // without object references.
        var index = new Dictionary<RigidBody, int>();
        foreach (var body in world.RigidBodies)
        {
            if (body == world.NullBody)
                continue;
            // Taken before the record is added, so the count is the index the record is about to
            // get: 0 for the first body.
            index[body] = capture.Bodies.Count;
            var record = new BodyRecord
            {
                Name = (body.Tag as PhysicsBody)?.Transform.SceneObject.Name ?? "",
                Motion = body.MotionType.ToString(),
                Allowed = (int)body.AllowedMotion,
                Frozen = (int)((body.Tag as PhysicsBody)?.Rigidbody?.Constraints ?? RigidbodyConstraints.None),
                Ccd = body.EnableCcd,
                Gravity = body.AffectedByGravity,
                Active = body.IsActive,
                Mass = body.Mass,
                Friction = body.Friction,
                Restitution = body.Restitution,
                Damping = [body.Damping.linear, body.Damping.angular],
                Position = V(body.Position),
                Orientation = [body.Orientation.X, body.Orientation.Y, body.Orientation.Z, body.Orientation.W],
                Velocity = V(body.Velocity),
                AngularVelocity = V(body.AngularVelocity),
            };
            foreach (var shape in body.Shapes)
            {
                var r = Shape(shape);
                // Set here and not in Shape, since a TransformedShape is described by its inner
                // shape's record while contacts name the outer shape's id.
                r.Id = shape.ShapeId;
                record.Shapes.Add(r);
            }
            capture.Bodies.Add(record);
        }
        // A second pass, because a contact may involve a body that comes later in the list; by now
        // every recorded body has its index.
        foreach (var body in world.RigidBodies)
        {
            foreach (var arbiter in body.Contacts)
            {
                // Each arbiter once, from its first body.
                if (arbiter.Body1 != body || !index.TryGetValue(arbiter.Body1, out var i1) || !index.TryGetValue(arbiter.Body2, out var i2))
                    continue;
                // A reference into the solver's own data, so the values must be copied out now;
                // Point and Raw both do so.
                ref var data = ref arbiter.Handle.Data;
                var contact = new ContactRecord
                {
                    Body1 = i1, Body2 = i2, Shape1 = data.Key.Key1, Shape2 = data.Key.Key2,
                    Mask = data.UsageMask, Mode = (int)data.Mode, Friction = data.Friction, Restitution = data.Restitution,
                };
                // All four slots are written whatever the usage mask says, as Build accepts a
                // contact only with exactly four raw entries.
                contact.Points.Add(Point(ref data.Contact0));
                contact.Points.Add(Point(ref data.Contact1));
                contact.Points.Add(Point(ref data.Contact2));
                contact.Points.Add(Point(ref data.Contact3));
                contact.Raw.Add(Raw(ref data.Contact0));
                contact.Raw.Add(Raw(ref data.Contact1));
                contact.Raw.Add(Raw(ref data.Contact2));
                contact.Raw.Add(Raw(ref data.Contact3));
                capture.Contacts.Add(contact);
            }
        }
        return capture;
    }

    /// <summary>Runs the captured step again in a new world built from the capture: the bodies that come out of it non-finite.</summary>
    public IReadOnlyList<int> Replay()
    {
        // The world is disposed on return, which is why the result holds indexes and not bodies.
        using var world = Build(out var built);
        // Around the step as the engine steps: poses noted, then what the frozen axes gained taken back.
        var held = built.Select(b => (Position: b.Position.ToEngine(), Rotation: b.Orientation.ToEngine())).ToArray();
        // One fixed step, with multithreading off. The held poses were copied by ToArray
        // beforehand; a lazy query would read them after the step, and Hold would have nothing to
        // restore.
        world.Step(Core.GameTime.FixedDeltaTime, false);
        for (var k = 0; k < built.Count; k++)
        {
            // Build adds one body per record in order, so built[k] belongs to Bodies[k].
            var frozen = FrozenOf(Bodies[k]);
            if (built[k].MotionType == MotionType.Dynamic && frozen != RigidbodyConstraints.None)
                PhysicsWorld.Hold(built[k], frozen, held[k].Position, held[k].Rotation);
        }
        var failed = new List<int>();
        var i = 0;
        foreach (var body in world.RigidBodies)
        {
            // Left out of the count just as Take leaves it out of Bodies.
            if (body == world.NullBody)
                continue;
            if (PhysicsWorld.NonFinite(body))
                failed.Add(i);
            i++;
        }
        return failed;
    }

    /// <summary>A new Jitter2 world with the captured bodies and contacts in it, set up as the engine sets its own up.</summary>
    internal World Build(out List<RigidBody> built)
    {
        var world = PhysicsWorld.CreateJitterWorld();
        world.Gravity = new JVector(Gravity[0], Gravity[1], Gravity[2]);
        // From captured shape id to the id of the shape made for it.
        var shapes = new Dictionary<ulong, ulong>();
        built = [];
        foreach (var record in Bodies)
        {
            var body = world.CreateRigidBody();
            built.Add(body);
            foreach (var shape in record.Shapes)
            {
                var made = Shape(shape);
                // Preserve keeps Jitter2 from recomputing mass and inertia for each shape; they
                // are set once below, when all shapes are on.
                body.AddShape(made, MassInertiaUpdateMode.Preserve);
                shapes[shape.Id] = made.ShapeId;
            }
            var motion = Enum.Parse<MotionType>(record.Motion);
            if (motion == MotionType.Static)
            {
                body.MotionType = MotionType.Static;
            }
            else
            {
                // Comes before the recorded settings, so that the recorded values win wherever
                // both touch the same property.
                PhysicsWorld.ConfigureJitterBody(body);
                body.MotionType = motion;
                // Needs the shapes already attached, as the inertia is worked out from them for
                // the given mass; a body without shapes skips it.
                if (record.Shapes.Count > 0)
                    body.SetMassInertia(record.Mass);
                // The engine holds constraints itself; the solver sees every body free.
                body.EnableCcd = record.Ccd;
                body.AffectedByGravity = record.Gravity;
            }
            body.Friction = record.Friction;
            body.Restitution = record.Restitution;
            body.Position = new JVector(record.Position[0], record.Position[1], record.Position[2]);
            body.Orientation = new JQuaternion(record.Orientation[0], record.Orientation[1], record.Orientation[2], record.Orientation[3]);
            if (motion != MotionType.Static)
            {
                body.Velocity = new JVector(record.Velocity[0], record.Velocity[1], record.Velocity[2]);
                body.AngularVelocity = new JVector(record.AngularVelocity[0], record.AngularVelocity[1], record.AngularVelocity[2]);
                // Last, so that the recorded sleeping or waking state stands whatever setting the
                // pose and velocities did to it.
                body.SetActivationState(record.Active);
            }
        }
        // The contacts as the solver held them: the same points with the same cached impulses, under the new shapes' ids.
        foreach (var c in Contacts)
        {
            // A contact without its four raw points, or with a shape that was not rebuilt, is
            // dropped and the rest still load.
            if (c.Raw.Count != 4 || !shapes.TryGetValue(c.Shape1, out var id1) || !shapes.TryGetValue(c.Shape2, out var id2))
                continue;
            var b1 = built[c.Body1];
            var b2 = built[c.Body2];
            // Twelve floats as Point lays them out: 0 to 2 and 3 to 5 are the positions on the two
            // bodies, 6 to 8 the normal, 9 to 11 the impulses. Without points, zeros take their
            // place.
            var p = c.Points.FirstOrDefault() ?? new float[12];
            var n = new JVector(p[6], p[7], p[8]);
            // A unit normal has squared length 1 and passes; a zero one gives 0 and falls back to
            // up. The comparison is negated so that NaN, for which every comparison is false,
            // falls back too.
            if (!(n.LengthSquared() > 0.5f))
                n = JVector.UnitY;
            // Registering serves to make the arbiter. The body centres passed as contact positions
            // do not last: the four Restore calls below overwrite every contact slot.
            world.RegisterContact(id1, id2, b1, b2, b1.Position, b2.Position, n);
            if (!world.GetArbiter(id1, id2, out var arbiter))
                continue;
            ref var data = ref arbiter.Handle.Data;
            data.UsageMask = c.Mask;
            data.Mode = (ContactData.SolveMode)c.Mode;
            data.Friction = c.Friction;
            data.Restitution = c.Restitution;
            Restore(ref data.Contact0, c.Raw[0]);
            Restore(ref data.Contact1, c.Raw[1]);
            Restore(ref data.Contact2, c.Raw[2]);
            Restore(ref data.Contact3, c.Raw[3]);
        }
        return world;
    }

    /// <summary>
    /// Copies the struct's bytes as they lie in memory, so the text can only be read back by a
    /// Jitter2 with the same contact layout.
    /// </summary>
    private static unsafe string Raw(ref ContactData.Contact c) =>
        Convert.ToBase64String(new ReadOnlySpan<byte>(System.Runtime.CompilerServices.Unsafe.AsPointer(ref c), sizeof(ContactData.Contact)));

    private static unsafe void Restore(ref ContactData.Contact c, string raw)
    {
        var bytes = Convert.FromBase64String(raw);
        // Checked before copying, so a capture of another size neither writes past the struct nor
        // leaves it half filled.
        if (bytes.Length != sizeof(ContactData.Contact))
            throw new FormatException($"A captured contact of {bytes.Length} bytes, not the {sizeof(ContactData.Contact)} this Jitter2 holds.");
        bytes.CopyTo(new Span<byte>(System.Runtime.CompilerServices.Unsafe.AsPointer(ref c), bytes.Length));
    }

    /// <summary>
    /// The complement of the allowed axes, masked to the axes that exist: with all allowed it gives
    /// 0, nothing frozen. The cast relies on both enums using the same bit for the same axis.
    /// </summary>
    private static RigidbodyConstraints FrozenOf(BodyRecord record) =>
        record.Frozen >= 0 ? (RigidbodyConstraints)record.Frozen : (RigidbodyConstraints)(~record.Allowed & (int)MotionAxes.All);

    private static float[] V(JVector v) => [v.X, v.Y, v.Z];

    /// <summary>
    /// Build reads the normal back from positions 6 to 8, so the order is part of the format.
    /// </summary>
    private static float[] Point(ref ContactData.Contact c) =>
    [
        .. V(c.RelativePosition1), .. V(c.RelativePosition2), .. V(c.Normal), c.Impulse, c.TangentImpulse1, c.TangentImpulse2,
    ];

    /// <summary>
    /// An unlisted shape is recorded under its type name without a size, so taking a capture does
    /// not fail on it; rebuilding it does.
    /// </summary>
    private static ShapeRecord Shape(RigidBodyShape shape) => shape switch
    {
        CylinderShape c => new ShapeRecord { Kind = "cylinder", Size = [c.Radius, c.Height] },
        BoxShape b => new ShapeRecord { Kind = "box", Size = V(b.Size) },
        SphereShape s => new ShapeRecord { Kind = "sphere", Size = [s.Radius] },
        TransformedShape t => Placed(Shape(t.OriginalShape), t.Translation, t.Transformation),
        _ => new ShapeRecord { Kind = shape.GetType().Name },
    };

    /// <summary>
    /// Changes the record it is given and returns that same one.
    /// </summary>
    private static ShapeRecord Placed(ShapeRecord inner, JVector offset, JMatrix turn)
    {
        inner.Offset = V(offset);
        // Row by row, the order in which the JMatrix constructor takes them back.
        inner.Turn = [turn.M11, turn.M12, turn.M13, turn.M21, turn.M22, turn.M23, turn.M31, turn.M32, turn.M33];
        return inner;
    }

    private static RigidBodyShape Shape(ShapeRecord r)
    {
        // The cylinder's arguments look swapped but are not: Size holds radius then height, while
        // CylinderShape takes height then radius.
        RigidBodyShape shape = r.Kind switch
        {
            "cylinder" => new CylinderShape(r.Size[1], r.Size[0]),
            "box" => new BoxShape(r.Size[0], r.Size[1], r.Size[2]),
            "sphere" => new SphereShape(r.Size[0]),
            _ => throw new FormatException($"A captured shape of an unknown kind '{r.Kind}'."),
        };
        if (r.Offset == null || r.Turn == null)
            return shape;
        var t = r.Turn;
        // This outer shape is the one Build adds to the body, so its id is the one that contacts
        // are mapped to.
        return new TransformedShape(shape, new JVector(r.Offset[0], r.Offset[1], r.Offset[2]),
            new JMatrix(t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7], t[8]));
    }
}
