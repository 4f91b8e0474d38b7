using System.Numerics;

namespace Engine.Platform;

/// <summary>Conversions between the engine's types and raylib's: the one place their layouts meet.</summary>
internal static class RaylibConversions
{
    public static Raylib_cs.Color ToRaylib(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Color ToEngine(this Raylib_cs.Color c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Engine matrices act on row vectors (translation in the last row); raylib's act on column vectors, and raylib-cs maps
    /// its matrix fields straight onto <see cref="Matrix4x4"/>, so a raylib matrix is the transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 m) => Matrix4x4.Transpose(m);
}
