/*
 * Checks two components that act on a particle system: one destroys an object once the effect has
 * ended, the other lets the effect run while the time scale is zero. Both tests start effects with
 * ShortEffect and advance them by stepping the TempGame host.
 */
using Engine.Core;
using Engine.Particles;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class ParticleComponentTests : IDisposable
{
    private readonly TempGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Emission and particle lifetime last 0.1 each and looping is off, so the effect ends after
    /// about 0.2 of its own time.
    /// </summary>
    private static ParticleSystem ShortEffect(string name)
    {
        var particles = new SceneObject(name).AddComponent<ParticleSystem>();
        particles.Loop = false;
        particles.Duration = 0.1f;
        particles.StartLifetime = new FloatRange(0.1f, 0.1f);
        particles.RateOverTime = 100;
        particles.Play();
        return particles;
    }

    [Fact]
    public void ParticleDestructor_destroys_its_target_once_the_effect_has_stopped_playing()
    {
        var particles = ShortEffect("effect");
        var target = new SceneObject("target");
        particles.SceneObject.AddComponent<ParticleDestructor>().destructorTarget = target;
        game.Host.Step(3);
        Assert.True(particles.IsPlaying);
        Assert.False(target.IsDestroyed);
        game.Host.Step(30);
        Assert.True(target.IsDestroyed);
        Assert.False(particles.SceneObject.IsDestroyed);

        // With no destructorTarget set, the component destroys the object it sits on.
        var own = ShortEffect("own");
        own.SceneObject.AddComponent<ParticleDestructor>();
        game.Host.Step(30);
        Assert.True(own.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ParticleTimeUnscaler_runs_the_effect_while_game_time_stands_still()
    {
        var particles = ShortEffect("paused");
        particles.SceneObject.AddComponent<ParticleTimeUnscaler>();
        // The control without the component must keep playing, which shows that the zero time
        // scale really holds effects still.
        var still = ShortEffect("still");
        Time.TimeScale = 0;
        try
        {
            game.Host.Step(30);
            Assert.False(particles.IsPlaying);
            Assert.True(still.IsPlaying);
        }
        finally
        {
            // TimeScale is static, so it is restored even when an assertion fails.
            Time.TimeScale = 1;
        }
    }
}
