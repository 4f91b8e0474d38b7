/*
 * Turns Wavefront OBJ text into one indexed Mesh. LoadObj reads the file and hands its text to
 * ParseObj, which walks the lines once, collecting positions, texture coordinates and normals and
 * building triangles as faces appear. Corner and Index resolve a face's references against what
 * has been read so far, so a face can use only elements defined above it. Malformed input ends in
 * a FormatException that names the line, to which LoadObj adds the path.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>Loads the geometry of a Wavefront OBJ file (positions, texture coordinates, normals, polygon faces).</summary>
    public static Mesh LoadObj(string path)
    {
        var text = CappedFile.ReadAllText(path);
        try
        {
            return ParseObj(text, Path.GetFileNameWithoutExtension(path));
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Reads OBJ text: every object and group goes into one mesh; materials, lines and points are ignored.</summary>
    /// <remarks>Polygons are split into fans. OBJ texture v runs up, so it is flipped to this engine's top-down v.</remarks>
    public static Mesh ParseObj(string text, string name = "Obj")
    {
        var positions = new List<Vector3>();
        var texcoords = new List<Vector2>();
        var normalsIn = new List<Vector3>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var anyNormalMissing = false;
        // Maps each resolved (position, texcoord, normal) triple to its mesh vertex. Corners share
        // a vertex only when all three agree, so a cube with 8 positions and 6 face normals yields
        // 24 vertices.
        var corners = new Dictionary<(int, int, int), int>();
        var face = new List<int>();

        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Trimming also removes the carriage return that Windows line endings leave after the
            // split.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    positions.Add(new Vector3(F(parts, 1, lineNo), F(parts, 2, lineNo), F(parts, 3, lineNo)));
                    break;
                case "vt":
                    // A lone u is accepted; its v of 0 becomes 1 after the flip below.
                    texcoords.Add(new Vector2(F(parts, 1, lineNo), parts.Length > 2 ? F(parts, 2, lineNo) : 0f));
                    break;
                case "vn":
                    normalsIn.Add(new Vector3(F(parts, 1, lineNo), F(parts, 2, lineNo), F(parts, 3, lineNo)));
                    break;
                case "f":
                    if (parts.Length < 4)
                        throw new FormatException($"line {lineNo}: a face needs at least three corners.");
                    face.Clear();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        // The key holds resolved indices, so "-1" and "8" name the same corner
                        // when 8 positions have been read.
                        var key = Corner(parts[i], positions.Count, texcoords.Count, normalsIn.Count, lineNo);
                        if (!corners.TryGetValue(key, out var index))
                        {
                            index = vertices.Count;
                            corners[key] = index;
                            vertices.Add(positions[key.Item1]);
                            uvs.Add(key.Item2 >= 0 ? new Vector2(texcoords[key.Item2].X, 1f - texcoords[key.Item2].Y) : Vector2.Zero);
                            if (key.Item3 >= 0)
                                normals.Add(Vector3.Normalize(normalsIn[key.Item3]));
                            else
                            {
                                // The placeholder keeps normals parallel to vertices. One missing
                                // normal makes the whole mesh go to the constructor with null,
                                // dropping the normals the file did give.
                                normals.Add(Vector3.Zero);
                                anyNormalMissing = true;
                            }
                        }
                        face.Add(index);
                    }
                    // The fan turns n corners into n - 2 triangles around the first: five give
                    // (0,1,2), (0,2,3) and (0,3,4), keeping the file's winding.
                    for (var i = 1; i + 1 < face.Count; i++)
                        triangles.AddRange([face[0], face[i], face[i + 1]]);
                    break;
            }
        }
        // The limit applies to distinct corners, which can outnumber the "v" lines, so it is
        // checked after the faces are read.
        if (vertices.Count > MaxVertices)
            throw new FormatException($"the model has {vertices.Count} distinct corners; at most {MaxVertices} fit one mesh.");
        return new Mesh(vertices, triangles, anyNormalMissing ? null : normals, uvs, name);
    }

    /// <summary>
    /// Position 0 is the keyword, so numbers start at 1. The invariant culture makes "0.5" read
    /// alike on systems that use a decimal comma.
    /// </summary>
    private static float F(string[] parts, int index, int lineNo)
    {
        if (index >= parts.Length || !float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"line {lineNo}: expected a number at position {index}.");
        return v;
    }

    /// <summary>Resolves "v", "v/vt", "v//vn" or "v/vt/vn" (1-based, or negative counting back) to 0-based indices, -1 for absent.</summary>
    private static (int, int, int) Corner(string token, int positionCount, int texcoordCount, int normalCount, int lineNo)
    {
        var fields = token.Split('/');
        var v = Index(fields[0], positionCount, lineNo);
        // An empty field counts as absent: "3//2" splits into "3", "" and "2", giving (2, -1, 1).
        var vt = fields.Length > 1 && fields[1].Length > 0 ? Index(fields[1], texcoordCount, lineNo) : -1;
        var vn = fields.Length > 2 && fields[2].Length > 0 ? Index(fields[2], normalCount, lineNo) : -1;
        return (v, vt, vn);
    }

    private static int Index(string field, int count, int lineNo)
    {
        if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0)
            throw new FormatException($"line {lineNo}: '{field}' is not a valid index.");
        // With count 8, index 1 resolves to 0, 8 to 7, -1 to 7 and -8 to 0; 9 and -9 fall outside
        // and are rejected.
        var resolved = i > 0 ? i - 1 : count + i;
        if (resolved < 0 || resolved >= count)
            throw new FormatException($"line {lineNo}: index {i} refers to an element that is not defined ({count} so far).");
        return resolved;
    }
}
