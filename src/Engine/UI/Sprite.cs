using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A picture for UI images: a texture, the part of it to show, and an optional border kept unstretched when sliced.</summary>
/// <remarks>One sprite pixel is one canvas unit at its native size. Sprites are shared assets; several images may show one.</remarks>
public sealed class Sprite : IDisposable
{
    private readonly bool ownsTexture;

    private Sprite(Texture2D texture, Rect rect, Vector4 border, bool ownsTexture, string name)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 ||
            rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), "The sprite rectangle must lie inside the texture.");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 ||
            border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), "The border must fit inside the sprite.");
        Texture = texture;
        Rect = rect;
        Border = border;
        this.ownsTexture = ownsTexture;
        Name = name;
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; }

    /// <summary>The part of the texture shown, in texture pixels, origin bottom-left, y up.</summary>
    public Rect Rect { get; }

    /// <summary>The border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>True when a border is set, so a sliced image keeps its edges unstretched.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The sprite's size in pixels, which is its native size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    internal Texture2D Texture { get; }

    /// <summary>Loads an image file as a sprite of the whole picture; needs no window.</summary>
    public static Sprite Load(string path, Vector4 border = default)
    {
        var texture = Texture2D.LoadImageFile(path);
        texture.ClampToEdge = true;
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), border, true, Path.GetFileName(path));
    }

    /// <summary>Builds a sprite from RGBA pixels, 8 bits per channel, rows top to bottom.</summary>
    public static Sprite Create(int width, int height, ReadOnlySpan<byte> rgba, Vector4 border = default, string name = "Sprite")
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        var texture = Texture2D.FromRgba(width, height, rgba.ToArray());
        texture.ClampToEdge = true;
        return new Sprite(texture, new Rect(0, 0, width, height), border, true, name);
    }

    /// <summary>A sprite showing part of this one's texture; it shares the texture and does not release it.</summary>
    public Sprite Slice(Rect rect, Vector4 border = default, string? name = null) =>
        new(Texture, rect, border, false, name ?? Name);

    /// <summary>The texture coordinates (0 to 1, y up) of a point given in sprite pixels from its bottom-left corner.</summary>
    internal Vector2 Uv(Vector2 spritePixel) =>
        new((Rect.X + spritePixel.X) / Texture.Width, (Rect.Y + spritePixel.Y) / Texture.Height);

    /// <summary>Releases the texture if this sprite created it.</summary>
    public void Dispose()
    {
        if (ownsTexture)
            Texture.Dispose();
    }

    public override string ToString() => Name;
}
