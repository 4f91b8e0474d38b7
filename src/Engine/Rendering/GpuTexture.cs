/*
 * Puts RGBA pixels into a texture owned by the current graphics context and remembers that
 * context's epoch. Upload is the way in, since the constructor is private; UpdateRows then
 * rewrites bands of rows in place, and Release frees the texture. Callers check IsLive before
 * using Handle, because closing the window makes it stale.
 */
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>A texture's pixels on the GPU in one graphics context.</summary>
internal sealed unsafe class GpuTexture
{
    private readonly int epoch;

    private GpuTexture(Raylib_cs.Texture2D handle)
    {
        Handle = handle;
        epoch = GpuContext.Epoch;
    }

    public Raylib_cs.Texture2D Handle { get; private set; }

    /// <summary>
    /// Judges the context alone, so it stays true after Release has emptied Handle.
    /// </summary>
    public bool IsLive => GpuContext.IsLive(epoch);

    public static GpuTexture Upload(int width, int height, byte[] rgba, bool clampToEdge = false, bool smooth = true)
    {
        GpuContext.Require("Drawing a texture");
        fixed (byte* pixels = rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0)
                throw new InvalidOperationException($"The GPU refused a {width} × {height} texture.");
            Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            if (clampToEdge)
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return new GpuTexture(texture);
        }
    }

    /// <summary>Uploads rows <paramref name="top"/> to <paramref name="bottom"/> (exclusive) of the RGBA pixels again.</summary>
    public void UpdateRows(byte[] rgba, int width, int top, int bottom)
    {
        // The band starts top * width * 4 bytes in: for width 256 and top 10, at byte 10240. Rows
        // start at x 0, so width must be the texture's full width.
        fixed (byte* pixels = rgba)
            Rlgl.UpdateTexture(Handle.Id, 0, top, width, bottom - top, PixelFormat.UncompressedR8G8B8A8, pixels + top * width * 4);
    }

    public void Release()
    {
        // In a newer context the same id could belong to another texture, so a stale handle is
        // dropped without being freed.
        if (IsLive)
            Raylib.UnloadTexture(Handle);
        Handle = default;
    }
}
