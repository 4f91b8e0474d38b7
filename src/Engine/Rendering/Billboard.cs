using System.Numerics;

namespace Engine.Rendering;

/// <summary>One camera-facing square: world position of its centre, edge length in world units, colour and turn in degrees.</summary>
public readonly record struct Billboard(Vector3 Position, float Size, Color Color, float Rotation = 0f);
