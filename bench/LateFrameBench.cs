/*
 * Builds one scene of looping sounds, animators and particle systems, steps it until the particle
 * count is level, then measures a block of frames as a whole. The results are averages over that
 * block, printed to the console only.
 */
using System.Diagnostics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;

namespace Bench;

/// <summary>The cost of the work after the late update: sound clocks, animators and particle systems, headless.</summary>
public sealed class LateFrameBench : IBenchmark
{
    public string Name => "late-frame";

    public string Description => "ms and bytes per frame for 32 sounds, 50 animators and 20 particle systems (~8000 particles)";

    public void Run(IReadOnlyList<string> args)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        // One second of mono silence, shared by the 32 sources; looping keeps them playing through
        // all 780 frames.
        var clip = AudioClip.Create("Loop", new float[8000], 1, 8000);
        for (var i = 0; i < 32; i++)
        {
            var s = new SceneObject("Speaker").AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Play();
        }
        var data = AnimationClipData.Parse("""
            { "defaultState": "Bob", "states": [ { "name": "Bob", "length": 1, "loop": true, "tracks": [
              { "property": "localPosition", "keys": [ { "time": 0, "value": [0, 0, 0], "easing": "easeInOut" }, { "time": 0.5, "value": [0, 1, 0] }, { "time": 1, "value": [0, 0, 0] } ] },
              { "property": "localRotation.z", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 360 } ] } ] } ] }
            """);
        for (var i = 0; i < 50; i++)
            new SceneObject("Dancer").AddComponent<Animator>().Controller = data;
        var systems = new List<ParticleSystem>();
        for (var i = 0; i < 20; i++)
        {
            var obj = new SceneObject("Fx");
            // Kept inactive while the component is added and set up, so the system first becomes
            // active with its final settings.
            obj.SetActive(false);
            var ps = obj.AddComponent<ParticleSystem>();
            // 200 particles a second living 2 seconds level out at about 400 per system, or 8000
            // over the 20.
            ps.RateOverTime = 200f;
            ps.StartLifetime = 2f;
            ps.GravityModifier = 1f;
            ps.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            ps.SizeOverLifetime = new FloatGradient(1f, 0f);
            obj.SetActive(true);
            systems.Add(ps);
        }

        // At 60 frames a second this is 3 seconds, longer than the 2-second particle lifetime, so
        // births and deaths balance before measuring starts.
        host.Step(180);
        const int frames = 600;
        // Holds the counter's starting value first and the difference after the run; it covers the
        // calling thread only.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Console.WriteLine($"particles alive: {systems.Sum(s => s.ParticleCount)}");
        Console.WriteLine($"frame: {watch.Elapsed.TotalMilliseconds / frames:0.000} ms (whole frame, {frames} frames)");
        // Rounded to whole bytes: 240 bytes over 600 frames is 0.4 and prints as 0.
        Console.WriteLine($"allocated: {bytes / (double)frames:0} bytes per frame");
    }
}
