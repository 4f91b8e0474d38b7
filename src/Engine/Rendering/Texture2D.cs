namespace Engine.Rendering;

/// <summary>An image with 8-bit RGBA pixels kept in memory and uploaded to the GPU when drawn.</summary>
/// <remarks>
/// Pixels are stored row by row from the top-left, as in a PNG file: (0, 0) is the top-left pixel. Pixel writes are
/// seen by the next draw without any extra call. Decoding and encoding work without a window. The
/// <see cref="Format"/> decides the layout of <see cref="GetRawData"/>; a texture without alpha keeps every pixel opaque.
/// </remarks>
public sealed class Texture2D : IDisposable
{
    private readonly byte[] rgba;
    private GpuTexture? gpu;

    // Rows changed since the last upload, top inclusive, bottom exclusive; only these go to the GPU again.
    private int dirtyTop;
    private int dirtyBottom;

    /// <summary>A texture of transparent black pixels (opaque black in a format without alpha).</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture must be at least 1 × 1, not {width} × {height}.");
        if ((long)width * height > int.MaxValue / 4)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width} × {height} texture is too large.");
        Width = width;
        Height = height;
        Format = format;
        rgba = new byte[width * height * 4];
        if (!HasAlpha)
            MakeOpaque(rgba);
        dirtyBottom = height;
    }

    /// <summary>A texture filled from <paramref name="pixels"/>, row by row from the top-left.</summary>
    public Texture2D(int width, int height, ReadOnlySpan<Color> pixels, TextureFormat format = TextureFormat.RGBA32)
        : this(width, height, format)
    {
        SetPixels(pixels);
    }

    private Texture2D(int width, int height, byte[] rgba, TextureFormat format)
    {
        Width = width;
        Height = height;
        Format = format;
        this.rgba = rgba;
        if (!HasAlpha)
            MakeOpaque(rgba);
        dirtyBottom = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The layout of the raw data.</summary>
    public TextureFormat Format { get; }

    private bool HasAlpha => Format != TextureFormat.RGB24;

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Samples past the edges repeat the edge pixels instead of wrapping round (UI sprites, glyph pages, backdrop layers).</summary>
    /// <remarks>Read at upload: set it before the first draw.</remarks>
    public bool ClampToEdge { get; set; }

    /// <summary>Sampled between pixels (bilinear); off takes the nearest pixel, which a software renderer does in
    /// fewer steps and which looks the same where neighbouring pixels differ by less than a colour step (a fine gradient).</summary>
    /// <remarks>Read at upload: set it before the first draw.</remarks>
    public bool Smooth { get; set; } = true;

    /// <summary>The RGBA bytes themselves, for writers that fill rows in place; call <see cref="MarkRowsChanged"/> after.</summary>
    internal byte[] Rgba => rgba;

    /// <summary>Decodes a PNG file.</summary>
    public static Texture2D LoadPng(string path)
    {
        var bytes = CappedFile.ReadAllBytes(path);
        try
        {
            return FromPng(bytes);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Decodes PNG data.</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> png)
    {
        var (w, h, pixels) = ImageCodec.DecodePng(png);
        return new Texture2D(w, h, pixels, TextureFormat.RGBA32);
    }

    /// <summary>Decodes an image file of any format raylib reads (PNG, JPEG, BMP, TGA, …); needs no window.</summary>
    internal static Texture2D LoadImageFile(string path)
    {
        var (w, h, pixels) = ImageCodec.DecodeFile(path);
        return new Texture2D(w, h, pixels, TextureFormat.RGBA32);
    }

    /// <summary>Wraps RGBA bytes (from the GPU, the screen or a writer); takes ownership of the array.</summary>
    internal static Texture2D FromRgba(int width, int height, byte[] rgba, TextureFormat format = TextureFormat.RGBA32) =>
        new(width, height, rgba, format);

    /// <summary>A copy of the pixels as RGBA bytes, whatever the format.</summary>
    internal byte[] CopyRgba() => (byte[])rgba.Clone();

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Sets the pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the top.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = Offset(x, y);
        (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = color.ToBytes();
        if (!HasAlpha)
            rgba[i + 3] = 255;
        MarkRowsChanged(y, y + 1);
    }

    /// <summary>Every pixel, row by row from the top-left.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (int i = 0, j = 0; i < result.Length; i++, j += 4)
            result[i] = Color.FromBytes(rgba[j], rgba[j + 1], rgba[j + 2], rgba[j + 3]);
        return result;
    }

    /// <summary>Replaces every pixel, row by row from the top-left.</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"{pixels.Length} pixels given for a {Width} × {Height} texture.", nameof(pixels));
        for (int i = 0, j = 0; i < pixels.Length; i++, j += 4)
            (rgba[j], rgba[j + 1], rgba[j + 2], rgba[j + 3]) = pixels[i].ToBytes();
        if (!HasAlpha)
            MakeOpaque(rgba);
        MarkRowsChanged(0, Height);
    }

    /// <summary>A copy of the pixels in the layout of <see cref="Format"/>, row by row from the top-left.</summary>
    public byte[] GetRawData()
    {
        switch (Format)
        {
            case TextureFormat.ARGB32:
                var argb = new byte[rgba.Length];
                for (var i = 0; i < rgba.Length; i += 4)
                    (argb[i], argb[i + 1], argb[i + 2], argb[i + 3]) = (rgba[i + 3], rgba[i], rgba[i + 1], rgba[i + 2]);
                return argb;
            case TextureFormat.RGB24:
                var rgb = new byte[rgba.Length / 4 * 3];
                for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
                    (rgb[j], rgb[j + 1], rgb[j + 2]) = (rgba[i], rgba[i + 1], rgba[i + 2]);
                return rgb;
            default:
                return (byte[])rgba.Clone();
        }
    }

    private static void MakeOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            rgba[i] = 255;
    }

    /// <summary>The texture as PNG data (8-bit RGBA).</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, rgba);

    /// <summary>Writes the texture to a PNG file, creating its folder.</summary>
    public void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, EncodeToPng());
    }

    /// <summary>Frees the GPU copy; the pixels stay readable.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        gpu?.Release();
        gpu = null;
    }

    /// <summary>Marks rows <paramref name="top"/> (inclusive) to <paramref name="bottom"/> (exclusive) for upload before the next draw.</summary>
    internal void MarkRowsChanged(int top, int bottom)
    {
        top = Math.Clamp(top, 0, Height);
        bottom = Math.Clamp(bottom, 0, Height);
        if (bottom <= top)
            return;
        if (dirtyBottom <= dirtyTop)
            (dirtyTop, dirtyBottom) = (top, bottom);
        else
            (dirtyTop, dirtyBottom) = (Math.Min(dirtyTop, top), Math.Max(dirtyBottom, bottom));
    }

    /// <summary>The GPU copy in the current context, uploaded or refreshed (the changed rows only) when the pixels changed.</summary>
    internal GpuTexture Gpu()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (gpu == null || !gpu.IsLive)
            gpu = GpuTexture.Upload(Width, Height, rgba, ClampToEdge, Smooth);
        else if (dirtyBottom > dirtyTop)
            gpu.UpdateRows(rgba, Width, dirtyTop, dirtyBottom);
        dirtyTop = dirtyBottom = 0;
        return gpu;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} × {Height} texture.");
        return (y * Width + x) * 4;
    }
}
