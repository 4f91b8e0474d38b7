/*
 * Holds the registered particle systems in a list; Update calls Advance on them through one shared
 * delegate.
 */
using Engine.Animation;

namespace Engine.Particles;

/// <summary>Advances every enabled particle system after the animators.</summary>
internal sealed class ParticleSystems
{
    /// <summary>
    /// Captures nothing, so this one instance serves each Update without allocating another
    /// delegate.
    /// </summary>
    private static readonly Action<ParticleSystem> AdvanceOne = static s => s.Advance();

    private readonly ActiveList<ParticleSystem> systems = new();

    public int Count => systems.Count;

    public void Register(ParticleSystem system) => systems.Add(system);

    public void Unregister(ParticleSystem system) => systems.Remove(system);

    public void Update() => systems.ForEach(AdvanceOne);
}
