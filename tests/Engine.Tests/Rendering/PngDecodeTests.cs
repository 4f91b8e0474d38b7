/*
 * Checks how Texture2D.FromPng treats the header of a PNG. The tests start from bytes that
 * EncodeToPng gives for a 3 by 2 texture, and the refusal tests overwrite header bytes in place
 * before decoding.
 */
using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PngDecodeTests
{
    private static byte[] SmallPng()
    {
        var texture = new Texture2D(3, 2);
        return texture.EncodeToPng();
    }

    [Fact]
    public void A_png_decodes_to_its_size()
    {
        var texture = Texture2D.FromPng(SmallPng());

        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }

    [Theory]
    [InlineData(40000u, 40000u, "claims 40000x40000")]
    [InlineData(8193u, 1u, "claims 8193x1")]
    [InlineData(0u, 5u, "claims 0x5")]
    [InlineData(4294967295u, 4294967295u, "claims 4294967295x4294967295")]
    public void A_header_claiming_a_size_past_the_limit_is_refused_before_anything_is_decoded(uint width, uint height, string told)
    {
        // The chunk's checksum is not recomputed after the edit, so the expected message shows
        // that the size was judged first.
        var png = SmallPng();
        // The header chunk's width and height sit right after the signature, the chunk's length and its type.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);

        var e = Assert.Throws<FormatException>(() => Texture2D.FromPng(png));

        Assert.Contains(told, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Data_without_a_header_chunk_first_is_not_a_png()
    {
        var png = SmallPng();
        // Offset 12 follows 8 signature bytes and 4 length bytes, so the type IHDR becomes XHDR.
        png[12] = (byte)'X';

        Assert.Throws<FormatException>(() => Texture2D.FromPng(png));
    }
}
