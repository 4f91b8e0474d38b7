using Engine.Core;
using Engine.Particles;

namespace ZQ;

/// <summary>Advances the particle system on its object by unscaled time every frame, so the effect runs while game time is paused or slowed.</summary>
public sealed class ParticleTimeUnscaler : Behaviour
{
    private ParticleSystem? particles;

    protected override void Start() => particles = GetComponent<ParticleSystem>();

    protected override void Update() => particles?.Simulate(Time.UnscaledDeltaTime, withChildren: true, restart: false);
}
