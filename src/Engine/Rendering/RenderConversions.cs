using System.Numerics;

namespace Engine.Rendering;

/// <summary>Conversions between the engine's matrices and raylib's.</summary>
internal static class RenderConversions
{
    /// <summary>
    /// Engine matrices act on row vectors (translation in the last row); raylib's act on column vectors, and raylib-cs maps
    /// its matrix fields straight onto <see cref="Matrix4x4"/>, so a raylib matrix is the transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 m) => Matrix4x4.Transpose(m);
}
