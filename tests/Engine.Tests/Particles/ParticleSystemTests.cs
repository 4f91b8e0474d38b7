/*
 * Checks how particle systems emit, age, move, stop and get copied, with no window. Each test
 * first opens a HeadlessHost, since scene objects are created without being handed one, and then
 * usually builds its system through NewSystem. Time moves in two ways: host steps run whole
 * frames, behaviours included, while Simulate advances one system directly. Seeds are fixed, so
 * the random parts of a run repeat. The two small behaviours at the end act from inside a frame,
 * where the order of updates matters.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Returns an active system whose settings were all made by setUp before activation; with
    /// PlayOnAwake left alone it needs no call to Play.
    /// </summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem>? setUp = null, string name = "Effect", Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        // Switched off before the component is added, so that activation sees the finished
        // settings. Otherwise a system could start before PlayOnAwake is cleared or its bursts are
        // added.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        setUp?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Makes the system a one-shot: no steady rate, no loop, and a single burst at time zero. The
    /// burst is added to the list, not put in place of what is there, so a second call on the same
    /// system would leave two.
    /// </summary>
    private static void Burst(ParticleSystem ps, int count, float lifetime)
    {
        ps.Duration = 0.1f;
        ps.Loop = false;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.StartLifetime = lifetime;
    }

    [Fact]
    public void A_burst_lives_for_its_lifetime_and_then_the_system_stops_playing()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem(s => Burst(s, 12, 0.5f));

        host.Step();
        Assert.True(ps.IsPlaying);
        Assert.Equal(12, ps.ParticleCount);

        // Starts at one because a step has already run. The limit of 1000 ends the loop if the
        // system never stops, and the range check below then fails instead of the test hanging.
        var frames = 1;
        while (ps.IsPlaying && frames < 1000)
        {
            host.Step();
            frames++;
        }
        // The system may outlast the 0.5 s lifetime by at most two steps, which leaves room for
        // frame rounding at birth and at death.
        Assert.InRange(frames * host.TimeStep, 0.5f, 0.5f + 2 * host.TimeStep);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void A_burst_fires_on_the_frame_the_system_starts()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var spawner = new SceneObject("Spawner").AddComponent<SpawnOnFrame>();
        spawner.Frame = 3;
        // The spawner creates the system during its own Update on the third frame, and the
        // particles must be there when that frame ends. This holds only if systems advance after
        // behaviours have updated.
        host.Step(3);
        Assert.Equal(5, spawner.Spawned!.ParticleCount);
        // Thirty more frames neither repeat the burst nor lose any of it, as the particles live
        // for 10 s.
        host.Step(30);
        Assert.Equal(5, spawner.Spawned.ParticleCount);
    }

    [Fact]
    public void Simulate_advances_by_its_step_without_a_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem(s =>
        {
            s.PlayOnAwake = false;
            s.RateOverTime = 10f;
            s.StartLifetime = 10f;
        });
        ps.Play();

        ps.Simulate(1f);

        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(1f, ps.Time, 5);
        // Ten per second puts births at 0.1, 0.2 and so on up to 1.0 s. After one second the
        // oldest is therefore 0.9 s old and the newest 0. Sorting spares the test from relying on
        // storage order.
        var ages = ps.Particles.ToArray().Select(p => p.Age).Order().ToArray();
        Assert.Equal(0f, ages[0], 4);
        Assert.Equal(0.9f, ages[^1], 4);
    }

    [Fact]
    public void One_long_simulate_lands_where_many_frames_do()
    {
        using var one = new HeadlessHost(new EngineOptions { Seed = 7 });
        var a = NewSystem(s =>
        {
            s.GravityModifier = 1f;
            s.StartLifetime = new FloatRange(2f, 3f);
            s.StartSpeed = new FloatRange(1f, 4f);
        });
        a.Simulate(1f);

        // The second host opens only after the first system has been simulated, so each system is
        // made under its own host and draws from a fresh seed of 7.
        using var many = new HeadlessHost(new EngineOptions { Seed = 7 });
        var b = NewSystem(s =>
        {
            s.GravityModifier = 1f;
            s.StartLifetime = new FloatRange(2f, 3f);
            s.StartSpeed = new FloatRange(1f, 4f);
        });
        many.Step(60);

        // Equal counts come first because the loop below uses one index for both arrays. Sorting
        // by age pairs the particles, and the tolerances allow for rounding.
        Assert.Equal(b.ParticleCount, a.ParticleCount);
        var pa = a.Particles.ToArray().OrderBy(p => p.Age).ToArray();
        var pb = b.Particles.ToArray().OrderBy(p => p.Age).ToArray();
        for (var i = 0; i < pa.Length; i++)
        {
            Assert.Equal(pb[i].Age, pa[i].Age, 3);
            Assert.True(Vector3.Distance(pa[i].Position, pb[i].Position) < 1e-3f);
        }
    }

    [Fact]
    public void Simulating_by_real_time_each_update_is_not_advanced_again_by_the_frame()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        // The long duration keeps the clock from wrapping round within the two seconds or so of
        // this test.
        var ps = NewSystem(s => s.Duration = 100f);
        var unscaler = ps.SceneObject.AddComponent<SimulateUnscaled>();
        unscaler.System = ps;

        host.Step(60);
        // Were the frame to advance the system as well as the behaviour, the time would be about
        // 120 steps here instead of 60.
        Assert.Equal(60 * host.TimeStep, ps.Time, 3);

        // With game time stopped the behaviour still passes unscaled time, so another 60 steps
        // bring the total to 120.
        host.Engine.Time.TimeScale = 0f;
        host.Step(60);
        Assert.Equal(120 * host.TimeStep, ps.Time, 3);
    }

    [Fact]
    public void Unscaled_systems_run_while_game_time_stands_still()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var scaled = NewSystem();
        var unscaled = NewSystem(s => s.UseUnscaledTime = true);
        host.Engine.Time.TimeScale = 0f;

        host.Step(30);

        Assert.Equal(0f, scaled.Time);
        Assert.Equal(30 * host.TimeStep, unscaled.Time, 3);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.True(unscaled.ParticleCount > 0);
    }

    /// <summary>
    /// Compares whole particles, so position, size and colour must all match. The check for a
    /// non-empty result keeps two empty runs from passing as equal.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        static Particle[] Run(int seed)
        {
            using var host = new HeadlessHost(new EngineOptions { Seed = seed });
            var ps = NewSystem(s =>
            {
                s.Shape = ParticleShape.Sphere(2f);
                s.StartSize = new FloatRange(0.1f, 0.5f);
                s.StartColor = new ColorRange(Color.Red, Color.Yellow);
                s.RateOverTime = 50f;
            });
            host.Step(45);
            // Copied out before the host is disposed at the end of Run.
            return ps.Particles.ToArray();
        }

        var first = Run(11);
        Assert.NotEmpty(first);
        Assert.Equal(first, Run(11));
        Assert.NotEqual(first, Run(12));
    }

    /// <summary>
    /// Only RandomSeed can make the two plays match: both run under one host, whose own random
    /// sequence is not reset between them.
    /// </summary>
    [Fact]
    public void A_fixed_random_seed_repeats_the_pattern_on_every_play()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem(s =>
        {
            s.PlayOnAwake = false;
            s.RandomSeed = 99;
            Burst(s, 8, 1f);
        });

        ps.Simulate(0.05f, restart: true);
        var first = ps.Particles.ToArray();
        ps.Stop(clearParticles: true);
        ps.Simulate(0.05f, restart: true);

        Assert.Equal(first, ps.Particles.ToArray());
    }

    /// <summary>
    /// The fall is 0.5 * 9.81 * 2 * 1.5 * 1.5, about 22.07. Zero speed and a cone with no angle or
    /// radius leave gravity as the only cause of movement. The particle's position is relative to
    /// the object, so in the world it ends near 10 - 22.07 = -12.07.
    /// </summary>
    [Fact]
    public void Gravity_pulls_a_still_particle_down_by_half_g_t_squared()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem(s =>
        {
            Burst(s, 1, 5f);
            s.StartSpeed = 0f;
            s.Shape = ParticleShape.Cone(0f, 0f);
            s.GravityModifier = 2f;
        });
        ps.Transform.Position = new Vector3(0, 10, 0);

        ps.Simulate(1.5f, restart: true);

        var p = Assert.Single(ps.Particles.ToArray());
        Assert.Equal(-0.5f * 9.81f * 2f * 1.5f * 1.5f, p.Position.Y, 3);
        Assert.Equal(10f + p.Position.Y, ps.ToWorld(p.Position).Y, 3);
    }

    /// <summary>
    /// The particle is born at rest at a single point, so a change in its world X can come only
    /// from moving the object: 3 in local space, 0 in world space.
    /// </summary>
    [Theory]
    [InlineData(ParticleSimulationSpace.Local, true)]
    [InlineData(ParticleSimulationSpace.World, false)]
    public void Local_particles_follow_their_object_and_world_ones_stay(ParticleSimulationSpace space, bool follow)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem(s =>
        {
            Burst(s, 1, 5f);
            s.StartSpeed = 0f;
            s.Shape = ParticleShape.Cone(0f, 0f);
            s.SimulationSpace = space;
        });
        host.Step();
        var before = ps.ToWorld(ps.Particles[0].Position);

        ps.Transform.Position += new Vector3(3, 0, 0);
        host.Step();

        var after = ps.ToWorld(ps.Particles[0].Position);
        Assert.Equal(follow ? 3f : 0f, after.X - before.X, 4);
    }

    [Fact]
    public void Stop_lets_particles_play_out_and_stop_with_clear_ends_at_once()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem(s => s.StartLifetime = 0.5f);
        host.Step(30);
        Assert.True(ps.ParticleCount > 0);

        // A plain stop ends emission only; the system counts as playing until its last particle
        // dies. Waiting 0.55 s outlasts the 0.5 s lifetime of even the youngest one.
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        var left = ps.ParticleCount;
        host.Step();
        Assert.InRange(ps.ParticleCount, 1, left);
        host.StepSeconds(0.55f);
        Assert.False(ps.IsPlaying);

        ps.Play();
        host.Step(30);
        ps.Stop(clearParticles: true);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_system_keeps_playing_and_holds_to_its_maximum()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem(s =>
        {
            s.Duration = 1f;
            s.RateOverTime = 100f;
            s.MaxParticles = 40;
        });
        // Three seconds at 100 per second ask for 300 births, far beyond the maximum of 40.
        host.StepSeconds(3f);
        Assert.True(ps.IsPlaying);
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_repeat_every_cycle_of_a_looping_system()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem(s =>
        {
            s.Duration = 0.5f;
            s.RateOverTime = 0f;
            // Outlives the 1.2 s simulated, so the final count equals the number of births.
            s.StartLifetime = 10f;
            s.Bursts.Add(new ParticleBurst(0f, 3));
            // Timed exactly at the duration, this burst has to fire as its cycle ends and not be
            // lost in the wrap to the next one.
            s.Bursts.Add(new ParticleBurst(0.5f, 1));
        });
        ps.Simulate(1.2f);
        // Cycles start at 0, 0.5 and 1.0 (3 each); the first two also end (1 each).
        Assert.Equal(3 * 3 + 2, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Sphere)]
    public void Particles_are_born_inside_the_shape_and_fly_the_way_it_points(ParticleShapeType type)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 3 });
        var ps = NewSystem(s =>
        {
            Burst(s, 200, 5f);
            s.StartSpeed = 1f;
            s.Shape = type == ParticleShapeType.Cone ? ParticleShape.Cone(30f, 0.5f) : ParticleShape.Sphere(0.5f);
        });
        // A step of zero length fires the burst without moving anything, so positions and
        // velocities are those at birth.
        ps.Simulate(0f, restart: true);

        var cos30 = MathF.Cos(30f * MathF.PI / 180f);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Position.Length() <= 0.5f + 1e-5f);
            Assert.Equal(1f, p.Velocity.Length(), 4);
            if (type == ParticleShapeType.Cone)
            {
                Assert.Equal(0f, p.Position.Y);
                // The velocity has length 1, so its Y is the cosine of its angle to the cone's
                // axis. Staying within 30 degrees means at least about 0.866.
                Assert.True(p.Velocity.Y >= cos30 - 1e-5f);
            }
        }
    }

    [Fact]
    public void Size_and_colour_follow_their_gradients_over_the_lifetime()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem(s =>
        {
            Burst(s, 1, 2f);
            s.StartSize = 2f;
            s.StartColor = new Color(1, 1, 1, 1);
            s.SizeOverLifetime = new FloatGradient(1f, 0f);
            s.ColorOverLifetime = new ColorGradient(Color.White, new Color(1, 0, 0, 0));
        });
        // At 0.5 s of a 2 s life the age is 0.25. Size is 2 * (1 - 0.25) = 1.5; alpha and green
        // fall from 1 to 0.75, while red is 1 at both ends of the gradient.
        ps.Simulate(0.5f, restart: true);

        var p = ps.Particles[0];
        Assert.Equal(0.25f, p.NormalizedAge, 4);
        Assert.Equal(1.5f, p.Size, 4);
        Assert.Equal(0.75f, p.Color.A, 4);
        Assert.Equal(0.75f, p.Color.G, 4);
        Assert.Equal(1f, p.Color.R, 4);
    }

    [Fact]
    public void Children_play_and_count_with_their_parent()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = NewSystem(s => { s.PlayOnAwake = false; Burst(s, 1, 0.2f); });
        var child = NewSystem(s => { s.PlayOnAwake = false; Burst(s, 1, 1f); }, "Sparks", parent.Transform);

        // Neither system plays on awake, so the child can start only through its parent. At 0.5 s
        // the parent's 0.2 s particle is gone and the child's 1 s particle remains, which keeps
        // the parent alive only when children are counted.
        parent.Play();
        host.StepSeconds(0.5f);

        Assert.False(parent.IsPlaying);
        Assert.True(child.IsPlaying);
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));
    }

    [Fact]
    public void Instances_of_a_template_have_their_own_bursts_and_settings()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var template = SceneObject.CreateTemplate("Appear");
        var original = template.AddComponent<ParticleSystem>();
        Burst(original, 6, 1f);
        original.StartColor = Color.Yellow;

        var copy = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Added to the copy alone: the template must still have one burst, which shows that the
        // list is not shared. One step does not reach 0.05 s, so only the first 6 particles exist.
        copy.Bursts.Add(new ParticleBurst(0.05f, 1));
        host.Step();

        Assert.Single(original.Bursts);
        Assert.Equal(6, copy.ParticleCount);
        Assert.Equal(Color.Yellow, copy.Particles[0].Color);
        Assert.False(original.IsPlaying);
    }

    [Fact]
    public void An_effect_made_after_another_was_destroyed_starts_as_its_template_says()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var template = SceneObject.CreateTemplate("Appear");
        var original = template.AddComponent<ParticleSystem>();
        Burst(original, 14, 1f);
        original.StartSize = 0.5f;

        var first = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        host.Step(20);
        Assert.Equal(14, first.ParticleCount);
        // The destruction is checked after a further step, when the destroyed system must hold no
        // particles.
        SceneObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Equal(0, first.ParticleCount);

        // The second one may be given the first one's store: it holds the new burst alone, each particle just born.
        var second = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        host.Step();
        Assert.Equal(14, second.ParticleCount);
        foreach (var p in second.Particles)
        {
            Assert.InRange(p.Age, 0f, host.TimeStep);
            Assert.Equal(0.5f, p.StartSize);
        }
    }

    /// <summary>
    /// No step follows the deactivation, so stopping and clearing must happen within SetActive
    /// itself.
    /// </summary>
    [Fact]
    public void Disabling_clears_the_system()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var ps = NewSystem();
        host.Step(10);
        ps.SceneObject.SetActive(false);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// Creates a system in the middle of a frame. Set Frame before that frame is stepped; Spawned
    /// is null until then, and the equality test makes it spawn on that frame alone.
    /// </summary>
    private sealed class SpawnOnFrame : Behaviour
    {
        public int Frame;
        public ParticleSystem? Spawned;

        protected internal override void Update()
        {
            if (Time.FrameCount == Frame)
                Spawned = NewSystem(s => Burst(s, 5, 10f));
        }
    }

    /// <summary>
    /// Drives a system by hand from Update with unscaled time. System must be assigned before the
    /// next step, as Update uses it without a null check.
    /// </summary>
    private sealed class SimulateUnscaled : Behaviour
    {
        public ParticleSystem? System;

        protected internal override void Update() => System!.Simulate(Time.UnscaledDeltaTime, true, false);
    }
}
