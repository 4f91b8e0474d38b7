using System.Numerics;
using Engine.Core;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Raylib_cs;

namespace Engine.UI;

/// <summary>Draws every canvas of an engine over the screen, by sort order, with raylib's 2D batch.</summary>
/// <remarks>
/// Call between the start and end of the window's drawing, after the 3D scene. Each graphic's quads are drawn as they
/// are in its vertex list (so per-character changes show), transformed by its rectangle and tinted; text samples its
/// font's glyph pages, rasterized and uploaded as needed. Rect masks clip with the scissor test.
/// </remarks>
public static class UiRenderer
{
    [ThreadStatic]
    private static List<UIVertex>? caretScratch;

    /// <summary>Draws the UI of <paramref name="engine"/>; does nothing without a window.</summary>
    public static void Draw(GameEngine engine)
    {
        if (!Raylib.IsWindowReady())
            return;
        var ui = engine.UI;
        ui.UpdateLayout();
        var height = engine.Screen.Height;
        var now = engine.Time.UnscaledTime;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            foreach (var canvas in ui.Canvases.Indexed())
                if (canvas.IsActiveAndEnabled)
                    DrawTree(canvas.SceneObject, true, null, height, now);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            // Raylib's 2D state: faces culled, no depth test (which stays off).
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void DrawTree(SceneObject obj, bool isRoot, Rect? clip, int screenHeight, double now)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        if (!isRoot && obj.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true })
            return;
        var ownClip = clip;
        var masked = false;
        if (obj.GetComponent<RectMask2D>() is { Enabled: true } mask)
        {
            masked = true;
            var r = mask.RectTransform.ScreenRect;
            ownClip = clip is { } outer ? Intersect(outer, r) : r;
            SetScissor(ownClip, screenHeight);
        }
        foreach (var c in obj.Components.Indexed())
            if (c is Graphic g && g.IsActiveAndEnabled)
                DrawGraphic(g, screenHeight);
        foreach (var child in obj.Transform.Children.Indexed())
            DrawTree(child.SceneObject, false, ownClip, screenHeight, now);
        if (obj.GetComponent<InputField>() is { IsFocused: true, TextComponent: { } label } field && label.IsActiveAndEnabled)
        {
            var quads = caretScratch ??= new List<UIVertex>();
            quads.Clear();
            field.BuildCaretGeometry(quads, now);
            DrawQuads(quads, label.RectTransform.LocalToScreen, Color.White, Rlgl.GetTextureIdDefault(), screenHeight);
        }
        if (masked)
            SetScissor(clip, screenHeight);
    }

    private static void DrawGraphic(Graphic g, int screenHeight)
    {
        var vertices = g.Vertices;
        if (vertices.Count < 4)
            return;
        var m = g.RectTransform.LocalToScreen;
        if (g is Text text)
        {
            DrawText(text, vertices, m, screenHeight);
            return;
        }
        var texture = g.MainTexture is { IsDisposed: false } t ? t.Gpu().Handle.Id : Rlgl.GetTextureIdDefault();
        DrawQuads(vertices, m, g.TintColor, texture, screenHeight);
    }

    private static void DrawQuads(List<UIVertex> vertices, Matrix3x2 m, Color tint, uint texture, int screenHeight)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 3 < vertices.Count; i += 4)
            for (var k = 0; k < 4; k++)
            {
                var v = vertices[i + k];
                Emit(v, m, tint, new Vector2(v.Uv.X, 1f - v.Uv.Y), screenHeight);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawText(Text text, List<UIVertex> vertices, Matrix3x2 m, int screenHeight)
    {
        var font = text.ResolvedFont;
        if (font == null || font.IsDisposed)
            return;
        var codepoints = text.QuadCodepoints;
        var quads = Math.Min(codepoints.Count, vertices.Count / 4);
        // Glyphs are picked at the size they appear on screen, so small text is not drawn from a huge raster.
        var scale = new Vector2(m.M21, m.M22).Length();
        var atlas = font.AtlasFor(text.ResolvedFontSize * scale);
        var file = font.File;
        Span<int> pageOf = quads <= 512 ? stackalloc int[quads] : new int[quads];
        for (var q = 0; q < quads; q++)
            pageOf[q] = atlas.Get(codepoints[q]) is { } s ? s.Page : -1;
        var pageSize = (float)atlas.PageSize;
        for (var page = 0; page < atlas.Pages.Count; page++)
        {
            var any = false;
            for (var q = 0; q < quads && !any; q++)
                any = pageOf[q] == page;
            if (!any)
                continue;
            Rlgl.SetTexture(atlas.Pages[page].Gpu().Handle.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var q = 0; q < quads; q++)
            {
                if (pageOf[q] != page)
                    continue;
                var sprite = atlas.Get(codepoints[q])!.Value;
                var box = file.Box(file.GlyphIndex(codepoints[q]));
                for (var k = 0; k < 4; k++)
                {
                    var v = vertices[q * 4 + k];
                    // The quad spans the glyph's outline box; find that point in the bitmap, which starts at its
                    // own whole-pixel corner.
                    var fx = box.XMin + v.Uv.X * (box.XMax - box.XMin);
                    var fy = box.YMin + v.Uv.Y * (box.YMax - box.YMin);
                    var px = fx * atlas.Scale - sprite.Left;
                    var py = -fy * atlas.Scale - sprite.Top;
                    var uv = new Vector2((sprite.X + px) / pageSize, (sprite.Y + py) / pageSize);
                    Emit(v, m, text.TintColor, uv, screenHeight);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Emit(in UIVertex v, Matrix3x2 m, Color tint, Vector2 texcoord, int screenHeight)
    {
        var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), m);
        var (r, g, b, a) = (v.Color * tint).ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(texcoord.X, texcoord.Y);
        // Raylib's screen runs top to bottom.
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    private static void SetScissor(Rect? clip, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        // The scissor counts from the bottom of the framebuffer, as our screen pixels do.
        var fbScale = Raylib.GetRenderHeight() / (float)Math.Max(1, screenHeight);
        Rlgl.Scissor((int)MathF.Floor(r.X * fbScale), (int)MathF.Floor(r.Y * fbScale),
            (int)MathF.Ceiling(r.Width * fbScale), (int)MathF.Ceiling(r.Height * fbScale));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Position, b.Position);
        var max = Vector2.Min(new Vector2(a.XMax, a.YMax), new Vector2(b.XMax, b.YMax));
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }
}
