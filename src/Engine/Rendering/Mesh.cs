using System.Numerics;

namespace Engine.Rendering;

/// <summary>A triangle mesh: positions, normals, texture coordinates and triangle indices, uploaded to the GPU on first draw.</summary>
/// <remarks>
/// A mesh is immutable once built, so one mesh can be shared by any number of renderers. Front faces wind
/// counter-clockwise seen from outside. Texture coordinate (0, 0) is the top-left of a texture. Raylib draws with
/// 16-bit indices, so a mesh holds at most 65535 vertices. Dispose a mesh made at run time to free its GPU buffers early;
/// otherwise they live until the window closes.
/// </remarks>
public sealed partial class Mesh : IDisposable
{
    /// <summary>The most vertices one mesh may have (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue;

    private readonly Vector3[] vertices;
    private readonly Vector3[] normals;
    private readonly Vector2[] uvs;
    private readonly int[] triangles;
    private GpuMesh? gpu;

    /// <summary>Builds a mesh; normals missing are computed from the triangles, texture coordinates missing are zero.</summary>
    public Mesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles,
        IReadOnlyList<Vector3>? normals = null, IReadOnlyList<Vector2>? uvs = null, string name = "Mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (vertices.Count > MaxVertices)
            throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices; '{name}' has {vertices.Count}.", nameof(vertices));
        if (triangles.Count % 3 != 0)
            throw new ArgumentException($"The triangle list of '{name}' has {triangles.Count} indices, not a multiple of 3.", nameof(triangles));
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Count)
                throw new ArgumentException($"The triangle index {i} of '{name}' is outside its {vertices.Count} vertices.", nameof(triangles));
        if (normals != null && normals.Count != vertices.Count)
            throw new ArgumentException($"'{name}' has {normals.Count} normals for {vertices.Count} vertices.", nameof(normals));
        if (uvs != null && uvs.Count != vertices.Count)
            throw new ArgumentException($"'{name}' has {uvs.Count} texture coordinates for {vertices.Count} vertices.", nameof(uvs));

        Name = name;
        this.vertices = vertices.ToArray();
        this.triangles = triangles.ToArray();
        this.normals = normals?.ToArray() ?? ComputeNormals(this.vertices, this.triangles);
        this.uvs = uvs?.ToArray() ?? new Vector2[this.vertices.Length];
        (BoundsMin, BoundsMax) = ComputeBounds(this.vertices);
    }

    /// <summary>A name for logs and debugging.</summary>
    public string Name { get; }

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public IReadOnlyList<Vector3> Vertices => vertices;

    /// <summary>Unit vertex normals.</summary>
    public IReadOnlyList<Vector3> Normals => normals;

    /// <summary>Texture coordinates; (0, 0) is the top-left of a texture.</summary>
    public IReadOnlyList<Vector2> UVs => uvs;

    /// <summary>Vertex indices, three per triangle, counter-clockwise seen from the front.</summary>
    public IReadOnlyList<int> Triangles => triangles;

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>The lowest corner of the box around every vertex.</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>The highest corner of the box around every vertex.</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>The centre of the box around every vertex.</summary>
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>True once <see cref="Dispose"/> ran; a disposed mesh is not drawn.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Frees the GPU buffers; the mesh is not drawn afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        gpu?.Release();
        gpu = null;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    /// <summary>The uploaded mesh for the current graphics context, uploading it when needed.</summary>
    internal GpuMesh? Gpu()
    {
        if (IsDisposed)
            return null;
        if (gpu == null || !gpu.IsLive)
            gpu = GpuMesh.Upload(vertices, normals, uvs, triangles);
        return gpu;
    }

    private static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var sum = new Vector3[vertices.Length];
        for (var t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Unnormalised: larger triangles weigh more, which keeps thin slivers from bending the shading.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            sum[a] += n;
            sum[b] += n;
            sum[c] += n;
        }
        for (var i = 0; i < sum.Length; i++)
            sum[i] = sum[i].LengthSquared() > 1e-20f ? Vector3.Normalize(sum[i]) : Vector3.UnitY;
        return sum;
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0)
            return (Vector3.Zero, Vector3.Zero);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}
