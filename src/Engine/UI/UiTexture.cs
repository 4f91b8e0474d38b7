using Raylib_cs;

namespace Engine.UI;

/// <summary>Pixels kept on the CPU and uploaded to a GPU texture on first draw; works without a window until drawn.</summary>
/// <remarks>
/// Rows run top to bottom, as image files store them. Changed rows are uploaded again before the next draw.
/// The GPU texture dies with the window; <see cref="Dispose"/> releases it while the window is open.
/// </remarks>
internal sealed class UiTexture : IDisposable
{
    private readonly byte[] pixels;
    private readonly int bytesPerPixel;
    private uint id;
    private int dirtyTop;
    private int dirtyBottom;

    public UiTexture(int width, int height, PixelFormat format, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        bytesPerPixel = format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => throw new ArgumentException($"Unsupported pixel format {format}.", nameof(format)),
        };
        Width = width;
        Height = height;
        Format = format;
        this.pixels = pixels ?? new byte[width * height * bytesPerPixel];
        if (this.pixels.Length != width * height * bytesPerPixel)
            throw new ArgumentException("The pixel data does not match the size.", nameof(pixels));
        dirtyTop = 0;
        dirtyBottom = height;
    }

    public int Width { get; }

    public int Height { get; }

    public PixelFormat Format { get; }

    /// <summary>The pixel bytes, rows top to bottom; call <see cref="MarkDirty"/> after writing.</summary>
    public byte[] Pixels => pixels;

    public bool IsDisposed { get; private set; }

    /// <summary>Loads an image file (PNG and the other formats raylib decodes) as RGBA; needs no window.</summary>
    public static unsafe UiTexture Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"The image {path} does not exist.", path);
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"The image {path} could not be decoded.");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new UiTexture(image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Marks rows for upload before the next draw.</summary>
    public void MarkDirty(int top, int bottom)
    {
        top = Math.Clamp(top, 0, Height);
        bottom = Math.Clamp(bottom, 0, Height);
        if (bottom <= top)
            return;
        if (dirtyBottom <= dirtyTop)
        {
            dirtyTop = top;
            dirtyBottom = bottom;
            return;
        }
        dirtyTop = Math.Min(dirtyTop, top);
        dirtyBottom = Math.Max(dirtyBottom, bottom);
    }

    /// <summary>The GPU texture id, uploading first what changed; window only.</summary>
    public unsafe uint Upload()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        fixed (byte* p = pixels)
        {
            if (id == 0)
            {
                id = Rlgl.LoadTexture(p, Width, Height, Format, 1);
                if (id == 0)
                    throw new InvalidOperationException("The GPU texture could not be created.");
                var texture = new Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = Format };
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            }
            else if (dirtyBottom > dirtyTop)
            {
                var rowBytes = Width * bytesPerPixel;
                Rlgl.UpdateTexture(id, 0, dirtyTop, Width, dirtyBottom - dirtyTop, Format, p + dirtyTop * rowBytes);
            }
        }
        dirtyTop = dirtyBottom = 0;
        return id;
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        if (id != 0 && Raylib.IsWindowReady())
            Rlgl.UnloadTexture(id);
        id = 0;
    }
}
