/*
 * Feeds the renderer by adding one billboard per live particle, in world space, to the batch that
 * collects from the system.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Particles;

public sealed partial class ParticleSystem : IBillboardSource
{
    /// <summary>Soft-edged or additive look of the system's billboards.</summary>
    public bool Additive { get; set; }

    Vector3 IBillboardSource.SortPosition => Transform.Position;

    void IBillboardSource.CollectBillboards(BillboardBatch batch)
    {
        batch.Additive = Additive;
        var scale = Transform.LossyScale.X;
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        foreach (ref readonly var p in Particles)
        {
            var position = ToWorld(p.Position);
            // Local sizes follow the object's X scale alone: size 2 under scale 3 draws at 6.
            batch.Add(position, local ? p.Size * scale : p.Size, p.Color, p.Rotation);
        }
    }
}
