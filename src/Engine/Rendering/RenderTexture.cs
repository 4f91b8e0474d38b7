using Raylib_cs;

namespace Engine.Rendering;

/// <summary>An off-screen image with a depth buffer that a camera can draw into and whose pixels can be read back.</summary>
/// <remarks>The GPU side is made on first use and needs a window; a render texture can be built (not drawn) headless.</remarks>
public sealed class RenderTexture : IDisposable
{
    private RenderTexture2D target;
    private int epoch;

    /// <summary>A render texture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture must be at least 1 × 1, not {width} × {height}.");
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>True while the GPU side exists in the current window.</summary>
    public bool IsCreated => target.Id != 0 && GpuContext.IsLive(epoch);

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Reads the pixels back into a new texture, rows from the top-left as in a PNG.</summary>
    /// <exception cref="InvalidOperationException">There is no window.</exception>
    public Texture2D ReadPixels()
    {
        var handle = Gpu();
        // Framebuffer rows come bottom first; textures here keep the top row first.
        var image = Raylib.LoadImageFromTexture(handle.Texture);
        if (image.Width != Width || image.Height != Height)
        {
            Raylib.UnloadImage(image);
            throw new InvalidOperationException($"Reading the {Width} × {Height} render texture gave a {image.Width} × {image.Height} image.");
        }
        Raylib.ImageFlipVertical(ref image);
        return Texture2D.FromRgba(Width, Height, ImageCodec.ToRgba(image));
    }

    /// <summary>Frees the GPU side.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        if (IsCreated)
            Raylib.UnloadRenderTexture(target);
        target = default;
    }

    /// <summary>The GPU render target in the current window, made on first use.</summary>
    internal RenderTexture2D Gpu()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsCreated)
            return target;
        GpuContext.Require("A render texture");
        target = Raylib.LoadRenderTexture(Width, Height);
        if (target.Id == 0)
            throw new InvalidOperationException($"The GPU refused a {Width} × {Height} render texture.");
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        epoch = GpuContext.Epoch;
        return target;
    }
}
