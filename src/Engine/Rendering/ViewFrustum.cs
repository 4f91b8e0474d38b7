using System.Numerics;

namespace Engine.Rendering;

/// <summary>The six planes of a camera's view volume, to skip drawing what lies wholly outside it.</summary>
/// <remarks>Taken from the view-projection matrix (row vectors); a sphere is kept unless it lies wholly behind a plane,
/// so the test only ever errs towards drawing.</remarks>
internal readonly struct ViewFrustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    public ViewFrustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        // -w <= z covers both depth ranges ([-1, 1] and [0, 1]); the looser one errs towards drawing.
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
    }

    /// <summary>Whether a sphere in world space may show.</summary>
    public bool MayShow(Vector3 centre, float radius) =>
        Distance(left, centre) >= -radius && Distance(right, centre) >= -radius &&
        Distance(bottom, centre) >= -radius && Distance(top, centre) >= -radius &&
        Distance(near, centre) >= -radius && Distance(far, centre) >= -radius;

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static Vector4 Normalize(Vector4 plane)
    {
        var length = MathF.Sqrt(plane.X * plane.X + plane.Y * plane.Y + plane.Z * plane.Z);
        return length > 0f ? plane / length : new Vector4(0f, 0f, 0f, 1f);
    }
}
