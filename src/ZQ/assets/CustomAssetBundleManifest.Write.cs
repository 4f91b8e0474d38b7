using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ZQ.AssetBundle;

public sealed partial class CustomAssetBundleManifest
{
    /// <summary>Writes the map to <paramref name="filePath"/> in the manifest format, replacing any file there.</summary>
    /// <remarks>Written to a temporary file beside it and renamed over it, so a failed save never leaves half a manifest.</remarks>
    /// <exception cref="InvalidOperationException">A dependency is not a package of the manifest, or the dependencies run in a cycle.</exception>
    public void Save(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var bytes = ToBytes();
        var full = Path.GetFullPath(filePath);
        var temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(bytes);
                file.Flush(true);
            }
            File.Move(temporary, full, true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    /// <summary>The manifest file's bytes: the same map always gives the same bytes.</summary>
    /// <exception cref="InvalidOperationException">A dependency is not a package of the manifest, or the dependencies run in a cycle.</exception>
    public byte[] ToBytes()
    {
        var names = infoDic.Keys.ToArray();
        var infos = infoDic.Values.ToArray();
        var index = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
        for (var i = 0; i < names.Length; i++)
            index.TryAdd(names[i], i);
        var edges = new int[names.Length][];
        for (var i = 0; i < names.Length; i++)
        {
            var dependencies = infos[i].Dependencies;
            edges[i] = new int[dependencies.Length];
            for (var j = 0; j < dependencies.Length; j++)
            {
                edges[i][j] = index.TryGetValue(dependencies[j], out var k) ? k
                    : throw new InvalidOperationException($"The dependency \"{dependencies[j]}\" of \"{names[i]}\" is not a package of the manifest.");
            }
        }
        if (FindCycle(edges) is { } cycle)
            throw new InvalidOperationException("The dependencies run in a cycle: " + string.Join(" -> ", cycle.Select(i => names[i])) + ".");

        var raw = new MemoryStream();
        var scratch = new byte[8];
        void Int32(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(scratch, v);
            raw.Write(scratch, 0, 4);
        }
        void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            for (var n = (uint)bytes.Length; ; n >>= 7)
            {
                if (n < 0x80)
                {
                    raw.WriteByte((byte)n);
                    break;
                }
                raw.WriteByte((byte)(n | 0x80));
            }
            raw.Write(bytes);
        }

        Int32(names.Length);
        foreach (var name in names)
            Text(name);
        foreach (var info in infos)
            Int32(info.Dependencies.Length);
        foreach (var e in edges)
        {
            foreach (var k in e)
                Int32(k);
        }
        foreach (var info in infos)
            Text(info.Hash.ToString());
        foreach (var info in infos)
        {
            BinaryPrimitives.WriteInt64LittleEndian(scratch, info.FileSize);
            raw.Write(scratch, 0, 8);
        }
        foreach (var info in infos)
            raw.WriteByte(info.ByPlatform ? (byte)1 : (byte)0);

        var compressed = new MemoryStream();
        using (var gzip = new GZipStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(gzip);
        return compressed.ToArray();
    }
}
