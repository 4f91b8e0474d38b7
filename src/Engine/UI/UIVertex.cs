using System.Numerics;

namespace Engine.UI;

/// <summary>One vertex of a UI graphic: a position in the graphic's own units (origin at its pivot), a colour and a texture coordinate.</summary>
/// <remarks>
/// Graphics build their geometry as quads, four vertices each: bottom-left, top-left, top-right, bottom-right.
/// Texture coordinates run from 0 to 1, y up; for text they span each glyph's box. The z of the position is unused.
/// </remarks>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
