using System.Numerics;

namespace Engine.UI.Typography;

/// <summary>One character a text label shows, after mark-up is removed and lines are broken.</summary>
/// <param name="Index">Position among the shown characters.</param>
/// <param name="SourceIndex">Position of the character in the label's text, mark-up included (UTF-16 units).</param>
/// <param name="Codepoint">The character.</param>
/// <param name="IsVisible">True if it has a quad (spaces have none).</param>
/// <param name="VertexIndex">The first of its four vertices in the label's vertex list, or -1.</param>
/// <param name="Line">The line it is on, from 0.</param>
/// <param name="Position">The pen position on the baseline, in the label's units.</param>
/// <param name="Advance">How far the pen moves after it.</param>
/// <param name="Color">Its colour, after colour tags.</param>
public readonly record struct TextCharacter(int Index, int SourceIndex, int Codepoint, bool IsVisible, int VertexIndex, int Line,
    Vector2 Position, float Advance, Color Color);
