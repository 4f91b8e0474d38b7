/*
 * Gives the engine its particle systems and advances them.
 */
using Engine.Particles;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private ParticleSystems? particles;

    internal ParticleSystems Particles => Service(ref particles, static _ => new ParticleSystems());

    /// <summary>
    /// Reads the field, not the property, so advancing creates nothing.
    /// </summary>
    partial void AdvanceParticles() => particles?.Update();
}
