/*
 * Copies mesh arrays into raylib's buffers, uploads them and pairs the handle with the context
 * epoch it was made in. Instances come only from Upload. Release calls raylib only while that
 * epoch is live, since a dead context's ids mean nothing in the next one, and clears the handle
 * either way.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>A mesh's vertex buffers in one graphics context.</summary>
internal sealed unsafe class GpuMesh
{
    private Raylib_cs.Mesh mesh;
    private readonly int epoch;

    private GpuMesh(Raylib_cs.Mesh mesh)
    {
        this.mesh = mesh;
        epoch = GpuContext.Epoch;
    }

    public Raylib_cs.Mesh Handle => mesh;

    public bool IsLive => GpuContext.IsLive(epoch);

    public static GpuMesh Upload(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles)
    {
        GpuContext.Require("Drawing a mesh");
        // Raylib frees these arrays itself in UnloadMesh, so they come from its allocator.
        var m = new Raylib_cs.Mesh(vertices.Length, triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        var indices = m.IndicesAs<ushort>();
        // Indices are 16 bits wide, so triangles can refer only to vertices 0 to 65535.
        for (var i = 0; i < triangles.Length; i++)
            indices[i] = (ushort)triangles[i];
        Raylib.UploadMesh(ref m, false);
        return new GpuMesh(m);
    }

    public void Release()
    {
        if (IsLive)
            Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}
