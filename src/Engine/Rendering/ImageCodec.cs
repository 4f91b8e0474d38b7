using Raylib_cs;

namespace Engine.Rendering;

/// <summary>PNG decoding and encoding through raylib's image functions, which need no window.</summary>
internal static unsafe class ImageCodec
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The widest and tallest image decoded: a few hundred bytes of PNG can claim a size whose pixels would
    /// not fit in memory, and the decoder would try.</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes PNG data to RGBA bytes, row by row from the top-left.</summary>
    public static (int Width, int Height, byte[] Rgba) DecodePng(ReadOnlySpan<byte> png)
    {
        // The decoder also reads other formats; insist on PNG so a mislabelled file fails here, loudly.
        if (png.Length < PngSignature.Length || !png[..PngSignature.Length].SequenceEqual(PngSignature))
            throw new FormatException("The data is not a PNG image.");
        var (width, height) = PngSize(png);
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
            throw new FormatException($"The PNG image claims {width}x{height} pixels; at most {MaxSide} a side is decoded.");
        RaylibSetup.Quiet();
        Image image;
        fixed (byte* data = png)
        fixed (byte* ext = ".png\0"u8)
            image = Raylib.LoadImageFromMemory((sbyte*)ext, data, png.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new FormatException("The PNG image could not be decoded.");
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return (image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The size the PNG's header chunk states, which must come first.</summary>
    private static (long Width, long Height) PngSize(ReadOnlySpan<byte> png)
    {
        // Signature, then the header chunk: length 13, "IHDR", width and height as big-endian 32-bit numbers.
        var header = png[PngSignature.Length..];
        if (header.Length < 16 || System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header) != 13 || !header[4..8].SequenceEqual("IHDR"u8))
            throw new FormatException("The PNG image has no header chunk first.");
        return (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[8..]), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[12..]));
    }

    /// <summary>Decodes an image file of any format raylib reads to RGBA bytes, row by row from the top-left.</summary>
    public static (int Width, int Height, byte[] Rgba) DecodeFile(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"The image {path} does not exist.", path);
        RaylibSetup.Quiet();
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"The image {path} could not be decoded.");
        var (w, h) = (image.Width, image.Height);
        return (w, h, ToRgba(image));
    }

    /// <summary>Encodes RGBA bytes (row by row from the top-left) as PNG.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        RaylibSetup.Quiet();
        fixed (byte* pixels = rgba)
        fixed (byte* ext = ".png\0"u8)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var size = 0;
            var encoded = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (encoded == null || size <= 0)
                throw new InvalidOperationException($"The {width} × {height} image could not be encoded as PNG.");
            try
            {
                return new ReadOnlySpan<byte>(encoded, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(encoded);
            }
        }
    }

    /// <summary>Copies a raylib image (any format) into RGBA bytes, row by row from its first row.</summary>
    public static byte[] ToRgba(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var rgba = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
        Raylib.UnloadImage(image);
        return rgba;
    }
}
