using System.Numerics;

namespace Engine.Rendering;

/// <summary>Camera-facing squares that share one texture and blend mode, drawn in the transparent pass.</summary>
/// <remarks>
/// An <see cref="IBillboardSource"/> fills a batch each frame; the renderer clears it before asking again. Alpha-blended
/// batches are drawn far to near; additive ones in any order. Neither writes depth.
/// </remarks>
public sealed class BillboardBatch
{
    private readonly List<Billboard> items = new();

    /// <summary>The texture of every square; none gives a soft round dot.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Adds colours onto what is behind (glows, sparks) instead of blending by alpha.</summary>
    public bool Additive { get; set; }

    /// <summary>The squares added since the last clear.</summary>
    public IReadOnlyList<Billboard> Items => items;

    public int Count => items.Count;

    /// <summary>Adds one square.</summary>
    public void Add(Vector3 position, float size, Color color, float rotation = 0f) =>
        items.Add(new Billboard(position, size, color, rotation));

    /// <summary>Adds one square.</summary>
    public void Add(in Billboard billboard) => items.Add(billboard);

    /// <summary>Removes every square.</summary>
    public void Clear() => items.Clear();

    /// <summary>Back to a new batch's state (no squares, the default texture and blend) for reuse by another source.</summary>
    internal void Reset()
    {
        items.Clear();
        Texture = null;
        Additive = false;
    }
}
