using System.Numerics;

namespace Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>The default angle, in degrees, above which <see cref="Lathe"/> makes a hard edge between two profile segments.</summary>
    public const float DefaultCreaseAngle = 50f;

    /// <summary>A closed cylinder around the y axis, centred on the origin, with flat caps and hard rims.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 32)
    {
        Positive(radius, nameof(radius));
        Positive(height, nameof(height));
        var h = height / 2f;
        var profile = new[] { new Vector2(0, -h), new Vector2(radius, -h), new Vector2(radius, h), new Vector2(0, h) };
        return Lathe(profile, segments, DefaultCreaseAngle, "Cylinder");
    }

    /// <summary>A UV sphere centred on the origin; <paramref name="segments"/> around, half as many from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 24)
    {
        Positive(radius, nameof(radius));
        var rings = Math.Max(2, segments / 2);
        var profile = new Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            profile[i] = new Vector2(radius * MathF.Sin(phi), -radius * MathF.Cos(phi));
        }
        // Exact zero radius at the poles keeps the pole a single point.
        profile[0].X = profile[rings].X = 0f;
        return Lathe(profile, segments, 180f, "Sphere");
    }

    /// <summary>A box centred on the origin with the given edge lengths; 4 vertices per face so edges stay hard.</summary>
    public static Mesh Box(Vector3 size)
    {
        Positive(size.X, nameof(size));
        Positive(size.Y, nameof(size));
        Positive(size.Z, nameof(size));
        var half = size / 2f;
        var b = new ShapeBuilder();
        // Each face: outward normal n, and in-face axes u, v with u × v = n.
        b.Face(half.X * Vector3.UnitX, half.Z * -Vector3.UnitZ, half.Y * Vector3.UnitY);
        b.Face(half.X * -Vector3.UnitX, half.Z * Vector3.UnitZ, half.Y * Vector3.UnitY);
        b.Face(half.Y * Vector3.UnitY, half.X * Vector3.UnitX, half.Z * -Vector3.UnitZ);
        b.Face(half.Y * -Vector3.UnitY, half.X * Vector3.UnitX, half.Z * Vector3.UnitZ);
        b.Face(half.Z * Vector3.UnitZ, half.X * Vector3.UnitX, half.Y * Vector3.UnitY);
        b.Face(half.Z * -Vector3.UnitZ, half.X * -Vector3.UnitX, half.Y * Vector3.UnitY);
        return b.Build("Box");
    }

    /// <summary>A flat rectangle on the xz plane facing up (+y), centred on the origin.</summary>
    public static Mesh Plane(float width, float depth)
    {
        Positive(width, nameof(width));
        Positive(depth, nameof(depth));
        var b = new ShapeBuilder();
        b.Face(Vector3.Zero, width / 2f * Vector3.UnitX, depth / 2f * -Vector3.UnitZ, Vector3.UnitY);
        return b.Build("Plane");
    }

    /// <summary>A flat rectangle on the xy plane facing the default camera (+z), centred on the origin.</summary>
    public static Mesh Quad(float width, float height)
    {
        Positive(width, nameof(width));
        Positive(height, nameof(height));
        var b = new ShapeBuilder();
        b.Face(Vector3.Zero, width / 2f * Vector3.UnitX, height / 2f * Vector3.UnitY, Vector3.UnitZ);
        return b.Build("Quad");
    }

    /// <summary>A surface of revolution: <paramref name="profile"/> points (radius, height) swept around the y axis.</summary>
    /// <remarks>
    /// List the profile from bottom to top with the outside on the right of the direction of travel (for a solid:
    /// bottom centre, out along the bottom, up the side, back in along the top). Points at radius 0 close the surface.
    /// Where two profile segments meet at more than <paramref name="creaseAngle"/> degrees the edge is hard: that point
    /// gets two rings of vertices with their own normals. The mesh has (segments + 1) vertices per ring (the seam is
    /// doubled for texture coordinates): u runs around, v along the profile.
    /// </remarks>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 32, float creaseAngle = DefaultCreaseAngle, string name = "Lathe")
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (segments < 3)
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "A lathe needs at least 3 segments.");
        var points = new List<Vector2>(profile.Count);
        foreach (var p in profile)
        {
            if (p.X < 0f || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException($"Profile point {p} must have a finite radius of zero or more.", nameof(profile));
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1], p) > 1e-12f)
                points.Add(p);
        }
        if (points.Count < 2)
            throw new ArgumentException("A lathe profile needs at least two distinct points.", nameof(profile));

        // Segment normals in the (radius, y) plane: the right-hand side of the direction of travel.
        var segNormals = new Vector2[points.Count - 1];
        var length = new float[points.Count];
        for (var i = 0; i < segNormals.Length; i++)
        {
            var d = points[i + 1] - points[i];
            segNormals[i] = Vector2.Normalize(new Vector2(d.Y, -d.X));
            length[i + 1] = length[i] + d.Length();
        }
        var total = length[^1];
        var cosCrease = MathF.Cos(creaseAngle * MathF.PI / 180f);

        // Each ring: a profile point with one normal; a crease gives two rings at the same point.
        var rings = new List<(Vector2 Point, Vector2 Normal, float V)>();
        for (var i = 0; i < points.Count; i++)
        {
            var v = length[i] / total;
            if (i == 0)
                rings.Add((points[i], segNormals[0], v));
            else if (i == points.Count - 1)
                rings.Add((points[i], segNormals[^1], v));
            else if (Vector2.Dot(segNormals[i - 1], segNormals[i]) < cosCrease)
            {
                rings.Add((points[i], segNormals[i - 1], v));
                rings.Add((points[i], segNormals[i], v));
            }
            else
                rings.Add((points[i], Vector2.Normalize(segNormals[i - 1] + segNormals[i]), v));
        }

        var perRing = segments + 1;
        var vertexCount = rings.Count * perRing;
        if (vertexCount > MaxVertices)
            throw new ArgumentException($"The lathe would have {vertexCount} vertices; at most {MaxVertices} fit one mesh.", nameof(segments));
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        for (var r = 0; r < rings.Count; r++)
        {
            var (p, n, v) = rings[r];
            for (var j = 0; j <= segments; j++)
            {
                var u = (float)j / segments;
                var theta = u * MathF.Tau;
                var (sin, cos) = MathF.SinCos(theta);
                var k = r * perRing + j;
                vertices[k] = new Vector3(p.X * cos, p.Y, p.X * sin);
                normals[k] = Vector3.Normalize(new Vector3(n.X * cos, n.Y, n.X * sin));
                uvs[k] = new Vector2(u, v);
            }
        }

        var triangles = new List<int>((rings.Count - 1) * segments * 6);
        for (var r = 0; r + 1 < rings.Count; r++)
        {
            // Two rings at the same point (a crease) bound no surface.
            if (rings[r].Point == rings[r + 1].Point)
                continue;
            var a = r * perRing;
            var b = (r + 1) * perRing;
            var lowerIsAxis = rings[r].Point.X == 0f;
            var upperIsAxis = rings[r + 1].Point.X == 0f;
            for (var j = 0; j < segments; j++)
            {
                // Along the profile × around the axis points to the outside, so (a0, b0, a1) is counter-clockwise from there.
                if (!lowerIsAxis)
                {
                    triangles.Add(a + j);
                    triangles.Add(b + j);
                    triangles.Add(a + j + 1);
                }
                if (!upperIsAxis)
                {
                    triangles.Add(a + j + 1);
                    triangles.Add(b + j);
                    triangles.Add(b + j + 1);
                }
            }
        }
        return new Mesh(vertices, triangles, normals, uvs, name);
    }

    private static void Positive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, "The size must be positive.");
    }

    /// <summary>Collects flat faces with their own four vertices.</summary>
    private sealed class ShapeBuilder
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> triangles = new();

        /// <summary>A face of a box: centred at <paramref name="toFace"/>, whose direction is the outward normal.</summary>
        public void Face(Vector3 toFace, Vector3 u, Vector3 v) => Face(toFace, u, v, Vector3.Normalize(toFace));

        /// <summary>A rectangle centred at <paramref name="centre"/> spanning ±<paramref name="u"/> and ±<paramref name="v"/>.</summary>
        public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
        {
            var start = vertices.Count;
            // Counter-clockwise around the normal; texture v runs down the face, so (0, 0) is its top-left.
            Span<(float U, float V)> corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
            foreach (var (cu, cv) in corners)
            {
                vertices.Add(centre + cu * u + cv * v);
                normals.Add(normal);
                uvs.Add(new Vector2((cu + 1) / 2, (1 - cv) / 2));
            }
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        public Mesh Build(string name) => new(vertices, triangles, normals, uvs, name);
    }
}
