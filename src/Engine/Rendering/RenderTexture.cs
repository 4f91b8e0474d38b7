using Raylib_cs;

namespace Engine.Rendering;

/// <summary>An off-screen image with a depth buffer that a camera can draw into and whose pixels can be read back.</summary>
/// <remarks>
/// The GPU side is made on first use and needs a window; a render texture can be built (not drawn) headless. It is
/// single-sampled: the engine has no multisampled off-screen targets, so what is drawn into one is not anti-aliased.
/// </remarks>
public sealed class RenderTexture : IDisposable
{
    private RenderTexture2D target;
    private int epoch;
    private int gpuDepthBits;

    /// <summary>A render texture of <paramref name="width"/> × <paramref name="height"/> pixels with a depth buffer of <paramref name="depthBits"/> bits.</summary>
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture must be at least 1 × 1, not {width} × {height}.");
        if (depthBits is not (16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "A render texture's depth buffer has 16, 24 or 32 bits.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The depth buffer's precision asked for, in bits.</summary>
    public int DepthBits { get; }

    /// <summary>The depth buffer's precision as the driver made it; 0 before the GPU side exists or where the driver cannot say.</summary>
    public int GpuDepthBits => IsCreated ? gpuDepthBits : 0;

    /// <summary>True while the GPU side exists in the current window.</summary>
    public bool IsCreated => target.Id != 0 && GpuContext.IsLive(epoch);

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Reads the pixels back into a new texture of <paramref name="format"/>, rows from the top-left as in a PNG.</summary>
    /// <exception cref="InvalidOperationException">There is no window.</exception>
    public Texture2D ReadPixels(TextureFormat format = TextureFormat.RGBA32)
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
        return Texture2D.FromRgba(Width, Height, ImageCodec.ToRgba(image), format);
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
        try
        {
            gpuDepthBits = GlRenderbuffers.SetDepthStorage(target.Depth.Id, DepthBits, Width, Height);
        }
        catch (EntryPointNotFoundException e)
        {
            // A raylib build that does not export its GL loader keeps the driver's default depth format.
            gpuDepthBits = 0;
            Diagnostics.Log.Warning($"The render texture keeps the driver's depth format: {e.Message}");
        }
        epoch = GpuContext.Epoch;
        return target;
    }
}
