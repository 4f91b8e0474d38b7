using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Flat drawing in window pixels (origin top-left, y down) for the 2D layers: rectangles and textures.</summary>
/// <remarks>Only valid while a frame is drawn, from a <see cref="UiLayer"/> callback or the window host's drawing hook.</remarks>
public static class Draw2D
{
    /// <summary>A filled rectangle.</summary>
    public static void FillRectangle(Rect rect, Color color)
    {
        RequireDrawing();
        Raylib.DrawRectangleRec(ToRaylib(rect), color.ToRaylib());
    }

    /// <summary>The outline of a rectangle, <paramref name="thickness"/> pixels wide inside its edge.</summary>
    public static void OutlineRectangle(Rect rect, Color color, float thickness = 1f)
    {
        RequireDrawing();
        Raylib.DrawRectangleLinesEx(ToRaylib(rect), thickness, color.ToRaylib());
    }

    /// <summary>The whole texture stretched over <paramref name="destination"/>, multiplied by <paramref name="tint"/>.</summary>
    public static void DrawTexture(Texture2D texture, Rect destination, Color tint) =>
        DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), destination, tint);

    /// <summary>The part <paramref name="source"/> (texture pixels from the top-left) of a texture stretched over <paramref name="destination"/>.</summary>
    public static void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        RequireDrawing();
        Raylib.DrawTexturePro(texture.Gpu().Handle, ToRaylib(source), ToRaylib(destination), Vector2.Zero, 0f, tint.ToRaylib());
    }

    private static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void RequireDrawing()
    {
        if (GameEngine.Current.DrawPipeline is not { IsDrawing: true })
            throw new InvalidOperationException("2D drawing only works while the frame is drawn (from a UI layer callback).");
    }
}
