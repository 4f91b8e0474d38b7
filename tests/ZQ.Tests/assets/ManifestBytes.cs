using System.IO.Compression;
using System.Text;

namespace ZQ.Tests.assets;

/// <summary>An independent encoder and decoder of the custom manifest's file format, written from the format alone.</summary>
internal static class ManifestBytes
{
    internal sealed record Package(string Name, int[] Dependencies, string Hash, long Size, byte Flag);

    /// <summary>The decompressed bytes of a manifest, laid out item by item.</summary>
    public static byte[] Raw(params Package[] packages)
    {
        var raw = new MemoryStream();
        var w = new BinaryWriter(raw, Encoding.UTF8);
        w.Write(packages.Length);
        foreach (var p in packages)
            Text(w, p.Name);
        foreach (var p in packages)
            w.Write(p.Dependencies.Length);
        foreach (var p in packages)
        {
            foreach (var d in p.Dependencies)
                w.Write(d);
        }
        foreach (var p in packages)
            Text(w, p.Hash);
        foreach (var p in packages)
            w.Write(p.Size);
        foreach (var p in packages)
            w.Write(p.Flag);
        return raw.ToArray();
    }

    /// <summary>A whole manifest file: <see cref="Raw"/> in one gzip stream.</summary>
    public static byte[] File(params Package[] packages) => Gzip(Raw(packages));

    public static byte[] Gzip(byte[] raw)
    {
        var file = new MemoryStream();
        using (var gzip = new GZipStream(file, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(raw);
        return file.ToArray();
    }

    /// <summary>Reads a manifest file back item by item.</summary>
    public static List<Package> Read(byte[] file)
    {
        using var gzip = new GZipStream(new MemoryStream(file), CompressionMode.Decompress);
        var r = new BinaryReader(gzip, Encoding.UTF8);
        var n = r.ReadInt32();
        var names = Enumerable.Range(0, n).Select(_ => Text(r)).ToArray();
        var counts = Enumerable.Range(0, n).Select(_ => r.ReadInt32()).ToArray();
        var deps = counts.Select(c => Enumerable.Range(0, c).Select(_ => r.ReadInt32()).ToArray()).ToArray();
        var hashes = Enumerable.Range(0, n).Select(_ => Text(r)).ToArray();
        var sizes = Enumerable.Range(0, n).Select(_ => r.ReadInt64()).ToArray();
        var flags = Enumerable.Range(0, n).Select(_ => r.ReadByte()).ToArray();
        Assert.Equal(-1, gzip.ReadByte());
        return Enumerable.Range(0, n).Select(i => new Package(names[i], deps[i], hashes[i], sizes[i], flags[i])).ToList();
    }

    // LEB128 byte length, then UTF-8, written out by hand rather than through BinaryWriter's own string form.
    private static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        var n = (uint)bytes.Length;
        while (n >= 0x80)
        {
            w.Write((byte)(n | 0x80));
            n >>= 7;
        }
        w.Write((byte)n);
        w.Write(bytes);
    }

    private static string Text(BinaryReader r)
    {
        int length = 0, shift = 0;
        byte b;
        do
        {
            b = r.ReadByte();
            length |= (b & 0x7f) << shift;
            shift += 7;
        }
        while ((b & 0x80) != 0);
        return Encoding.UTF8.GetString(r.ReadBytes(length));
    }
}
