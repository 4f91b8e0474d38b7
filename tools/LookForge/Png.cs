/*
 * Builds a whole PNG in memory from an Image. Encode lays the pixels out row by row, compresses
 * them, then has Chunk append header, data and end marker, in that order, behind the signature.
 * ToByte turns each float channel into a byte.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace LookForge;

/// <summary>Writes 8-bit RGBA PNG files: one IHDR, one zlib IDAT of unfiltered rows, IEND.</summary>
public static class Png
{
    public static byte[] Encode(Image image)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < image.Height; y++)
        {
            // Every row opens with its filter type; 0 means the bytes after it are stored as they
            // are.
            raw.WriteByte(0);
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                raw.WriteByte(ToByte(p.R));
                raw.WriteByte(ToByte(p.G));
                raw.WriteByte(ToByte(p.B));
                raw.WriteByte(ToByte(p.A));
            }
        }
        var packed = new MemoryStream();
        // Disposal flushes the last block and checksum, so packed is complete only after this
        // statement.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw.ToArray());

        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        // The CRC covers type and data but not the length, so the two are joined first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typed));
        file.Write(word);
    }

    /// <summary>
    /// 0.5 gives 127.5 and rounds to 128; 1.2 gives 306 and is held at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
