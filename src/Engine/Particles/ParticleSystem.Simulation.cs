using System.Numerics;

namespace Engine.Particles;

public sealed partial class ParticleSystem
{
    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool emitting;
    private double cycleTime;
    private bool cycleFresh;
    private double rateAccumulator;
    private double lastClock;
    // The system's own sequence (SplitMix64): seeding it is a store, where a System.Random would be made anew for
    // every effect and every seeded play.
    private ulong randomState;
    private bool seeded;

    private void Start()
    {
        if (emitting)
            return;
        playing = true;
        emitting = true;
        cycleTime = 0;
        cycleFresh = true;
        rateAccumulator = 0;
        lastClock = Clock;
        Reserve();
        // A fixed seed repeats the same pattern on every play.
        if (randomSeed != 0)
            seeded = false;
    }

    /// <summary>Makes room, when playing starts, for as many particles as the settings can have alive at once.</summary>
    /// <remarks>Growing the store later would allocate in the frames that emit, long after the effect was made.</remarks>
    private void Reserve()
    {
        var bursts = 0;
        foreach (var b in this.bursts)
            bursts += Math.Max(0, b.Count);
        var lifetime = Math.Max(startLifetime.Min, startLifetime.Max);
        var cycles = loop && duration > 0f ? Math.Max(1.0, Math.Ceiling(lifetime / duration)) : 1.0;
        var alive = bursts * cycles + Math.Max(0f, rateOverTime) * lifetime + 1;
        var wanted = (int)Math.Min(maxParticles, Math.Max(16, Math.Ceiling(alive)));
        if (particles.Length >= wanted)
            return;
        // Effects are made and destroyed all through play; their stores come back to the registry and are used again.
        var store = Engine.Particles.RentStore(wanted);
        Array.Copy(particles, store, count);
        Engine.Particles.ReturnStore(particles);
        particles = store;
    }

    /// <summary>Ages and moves the live particles by <paramref name="dt"/>, then emits what this stretch of the cycle holds.</summary>
    private void Step(double dt)
    {
        var gravity = SimulationGravity();
        // Ageing comes before emission because new particles already include their share of `dt`;
        // the other order would age them twice.
        AgeParticles((float)dt, gravity);
        if (emitting)
            EmitOver(dt, gravity);
        if (!emitting && count == 0)
            playing = false;
    }

    private void AgeParticles(float dt, Vector3 gravity)
    {
        if (dt <= 0f)
            return;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and `i--` makes the loop visit it in its
                // new place.
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            Integrate(ref p, dt, gravity);
        }
    }

    /// <summary>Emits everything due in the next <paramref name="dt"/> seconds of the cycle, each particle aged by the time since its birth.</summary>
    private void EmitOver(double dt, Vector3 gravity)
    {
        var remaining = dt;
        var longest = Math.Max(startLifetime.Min, startLifetime.Max);
        if (loop && remaining > longest + duration)
        {
            // Whatever would be born before the last lifetime of the step is dead by its end: skip that time.
            var skip = remaining - longest - duration;
            // With duration 5, longest lifetime 5 and a step of 30, 20 seconds are skipped and 10
            // are walked; the modulo keeps the phase within the cycle.
            cycleTime = (cycleTime + skip) % duration;
            cycleFresh = false;
            remaining -= skip;
        }
        while (true)
        {
            var a = cycleTime;
            // A segment never crosses the cycle's end: at time 4 of 5, a step of 3 becomes 4 to 5
            // with 2 seconds after it, then 0 to 2.
            var seg = Math.Min(remaining, duration - a);
            var b = a + seg;
            var after = remaining - seg;

            // Each burst fires once a cycle: in [0, b] for a fresh cycle, in (a, b] afterwards.
            foreach (var burst in bursts)
            {
                var t = Math.Clamp(burst.Time, 0f, duration);
                // The age is the rest of the segment plus the time after it: a burst at 4.5 in
                // that example is 2.5 seconds old.
                if ((cycleFresh ? t >= a : t > a) && t <= b && burst.Count > 0)
                    EmitAt(burst.Count, b - t + after, gravity);
            }
            if (rateOverTime > 0f && seg > 0)
            {
                var start = rateAccumulator;
                var total = start + rateOverTime * seg;
                var n = (int)Math.Min(Math.Floor(total), int.MaxValue);
                for (var k = 1; k <= n; k++)
                {
                    // Births fall where the running total reaches whole numbers: with 0.5 owed,
                    // rate 10 and a 0.1 second segment, one is born 0.05 seconds in and 0.5 stays
                    // owed.
                    var born = a + (k - start) / rateOverTime;
                    EmitAt(1, Math.Max(0, b - born) + after, gravity);
                }
                rateAccumulator = total - n;
            }

            cycleFresh = false;
            cycleTime = b;
            remaining = after;
            // The tolerance ends a cycle that rounding has left a hair short of its duration.
            if (cycleTime >= duration - 1e-9)
            {
                if (!loop)
                {
                    cycleTime = duration;
                    emitting = false;
                    return;
                }
                cycleTime = 0;
                cycleFresh = true;
                rateAccumulator = 0;
                if (remaining <= 0)
                    return;
                continue;
            }
            if (remaining <= 0)
                return;
        }
    }

    private void EmitAt(int n, double age) => EmitAt(n, age, SimulationGravity());

    private void EmitAt(int n, double age, Vector3 gravity)
    {
        if (!seeded)
        {
            randomState = unchecked((ulong)(randomSeed != 0 ? randomSeed : Engine.Random.Range(int.MinValue, int.MaxValue)));
            seeded = true;
        }
        for (var i = 0; i < n; i++)
        {
            if (count >= maxParticles)
                return;
            var lifetime = startLifetime.Lerp(Next());
            var (position, direction) = SampleShape();
            var p = new Particle
            {
                Lifetime = lifetime,
                StartSize = startSize.Lerp(Next()),
                StartColor = startColor.Lerp(Next()),
                Rotation = startRotation.Lerp(Next()),
                AngularVelocity = angularVelocity.Lerp(Next()),
            };
            var speed = startSpeed.Lerp(Next());
            if (simulationSpace == ParticleSimulationSpace.World)
            {
                position = Transform.TransformPoint(position);
                direction = Vector3.Transform(direction, Transform.Rotation);
            }
            p.Position = position;
            p.Velocity = direction * speed;
            var a = (float)age;
            if (a >= lifetime)
                continue;
            p.Age = a;
            Integrate(ref p, a, gravity);
            if (count == particles.Length)
                Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
            particles[count++] = p;
        }
    }

    /// <summary>
    /// Callers update `Age` first, since size and colour are read from it. Position must use the
    /// velocity from before the gravity step.
    /// </summary>
    private void Integrate(ref Particle p, float dt, Vector3 gravity)
    {
        // Exact for constant gravity, so one long step lands where many short ones would.
        p.Position += p.Velocity * dt + gravity * (0.5f * dt * dt);
        p.Velocity += gravity * dt;
        p.Rotation += p.AngularVelocity * dt;
        var t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        p.Size = p.StartSize * sizeOverLifetime.Evaluate(t);
        p.Color = p.StartColor * colorOverLifetime.Evaluate(t);
    }

    private (Vector3 Position, Vector3 Direction) SampleShape()
    {
        if (shape.Type == ParticleShapeType.Sphere)
        {
            var y = 2f * Next() - 1f;
            var phi = 2f * MathF.PI * Next();
            var ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            var dir = new Vector3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi));
            return (dir * (shape.Radius * MathF.Cbrt(Next())), dir);
        }
        // Cone: a point on the base disc; the farther out, the more the direction leans out, up to the cone's angle.
        var r = MathF.Sqrt(Next());
        var theta = 2f * MathF.PI * Next();
        var (sin, cos) = MathF.SinCos(theta);
        var lean = Math.Clamp(shape.Angle, 0f, 90f) * (MathF.PI / 180f) * r;
        var (sl, cl) = MathF.SinCos(lean);
        var position = new Vector3(cos * r * shape.Radius, 0f, sin * r * shape.Radius);
        return (position, new Vector3(sl * cos, cl, sl * sin));
    }

    private Vector3 SimulationGravity()
    {
        var g = Gravity * gravityModifier;
        if (g == Vector3.Zero || simulationSpace == ParticleSimulationSpace.World || owner == null)
            return g;
        // Local particles are rotated with the object when drawn, so gravity is turned the
        // opposite way first to keep pulling down in the world.
        return Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
    }

    /// <summary>The next number of the system's sequence, from 0 (included) to 1.</summary>
    private float Next()
    {
        var z = randomState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        // 24 bits: every value is exact in a float and below 1.
        return (z >> 40) * (1f / (1 << 24));
    }
}
