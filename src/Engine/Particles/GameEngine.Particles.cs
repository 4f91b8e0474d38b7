using Engine.Particles;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private ParticleSystems? particles;

    internal ParticleSystems Particles => particles ?? Service(ref particles, () => new ParticleSystems());

    partial void AdvanceParticles() => particles?.Update();
}
