namespace Engine.Rendering;

/// <summary>An image with 8-bit RGBA pixels kept in memory and uploaded to the GPU when drawn.</summary>
/// <remarks>
/// Pixels are stored row by row from the top-left, as in a PNG file: (0, 0) is the top-left pixel. Pixel writes are
/// seen by the next draw without any extra call. Decoding and encoding work without a window.
/// </remarks>
public sealed class Texture2D : IDisposable
{
    private readonly byte[] rgba;
    private GpuTexture? gpu;
    private bool dirty = true;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture must be at least 1 × 1, not {width} × {height}.");
        if ((long)width * height > int.MaxValue / 4)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width} × {height} texture is too large.");
        Width = width;
        Height = height;
        rgba = new byte[width * height * 4];
    }

    /// <summary>A texture filled from <paramref name="pixels"/>, row by row from the top-left.</summary>
    public Texture2D(int width, int height, ReadOnlySpan<Color> pixels)
        : this(width, height)
    {
        SetPixels(pixels);
    }

    private Texture2D(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Decodes a PNG file.</summary>
    public static Texture2D LoadPng(string path)
    {
        var bytes = File.ReadAllBytes(path);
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
        return new Texture2D(w, h, pixels);
    }

    /// <summary>Wraps RGBA bytes read back from the GPU or the screen; takes ownership of the array.</summary>
    internal static Texture2D FromRgba(int width, int height, byte[] rgba) => new(width, height, rgba);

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
        dirty = true;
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
        dirty = true;
    }

    /// <summary>A copy of the pixels as RGBA bytes, row by row from the top-left.</summary>
    public byte[] GetRawData() => (byte[])rgba.Clone();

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

    /// <summary>The GPU copy in the current context, uploaded or refreshed when the pixels changed.</summary>
    internal GpuTexture Gpu()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (gpu == null || !gpu.IsLive)
        {
            gpu = GpuTexture.Upload(Width, Height, rgba);
            dirty = false;
        }
        else if (dirty)
        {
            gpu.Update(rgba);
            dirty = false;
        }
        return gpu;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} × {Height} texture.");
        return (y * Width + x) * 4;
    }
}
