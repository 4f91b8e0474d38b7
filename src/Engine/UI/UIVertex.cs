using System.Numerics;

namespace Engine.UI;

/// <summary>One vertex of a UI graphic: a position in the graphic's own units (origin at its pivot), a colour and a texture coordinate.</summary>
/// <remarks>
/// Graphics build their geometry as quads, four vertices each: bottom-left, top-left, top-right, bottom-right.
/// Texture coordinates run from 0 to 1, y up; for text they span each glyph's box. The z of the position is unused.
/// </remarks>
public struct UIVertex
{
    /// <summary>In the graphic's units, origin at its pivot; z is unused.</summary>
    public Vector3 Position;
    /// <summary>The vertex colour, multiplied with the texture.</summary>
    public Color Color;
    /// <summary>The texture coordinate, 0 to 1, y up.</summary>
    public Vector2 Uv;

    /// <summary>A vertex with the given position, colour and texture coordinate.</summary>
    public UIVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
