using System.Numerics;

namespace Engine.Rendering;

/// <summary>A component that contributes camera-facing squares (particles) to the 3D scene each frame it is drawn.</summary>
/// <remarks>
/// The renderer finds every enabled component on an active object that implements this, keeps one batch per source
/// and, each frame, clears it and calls <see cref="CollectBillboards"/> before drawing it in the transparent pass.
/// </remarks>
public interface IBillboardSource
{
    /// <summary>Where the source sits, for ordering it among transparent objects (far ones first).</summary>
    Vector3 SortPosition { get; }

    /// <summary>Fills <paramref name="batch"/> (already cleared) with this frame's squares; set its texture and blend mode too.</summary>
    void CollectBillboards(BillboardBatch batch);
}
