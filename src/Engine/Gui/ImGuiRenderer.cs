/*
 * Replays the draw data of a finished GUI pass as rlgl vertices. Render walks the lists and their
 * commands in order, since later ones paint over earlier ones, sets each command's clip and passes
 * its index range to DrawTriangles. It keeps no state between calls, needs the window's GL
 * context, and ends the scissor and turns culling back on even when drawing throws.
 */
using System.Numerics;
using ImGuiNET;
using Raylib_cs;

namespace Engine.Gui;

/// <summary>Draws ImGui's triangle lists with raylib's rlgl batch, clipped by scissor rectangles.</summary>
internal static unsafe class ImGuiRenderer
{
    // Triangles per batch submission, well inside rlgl's default vertex buffer.
    private const int ChunkVertices = 3 * 3000;

    public static void Render(ImDrawDataPtr data)
    {
        if (data.CmdListsCount == 0)
            return;
        var offset = data.DisplayPos;
        // Flushes what is already queued, so that it is drawn with culling as it was.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            for (var n = 0; n < data.CmdListsCount; n++)
            {
                var list = data.CmdListsRange[n];
                var vertices = (ImDrawVert*)list.VtxBuffer.Data;
                var indices = (ushort*)list.IdxBuffer.Data;
                for (var c = 0; c < list.CmdBuffer.Size; c++)
                {
                    var cmd = list.CmdBuffer[c];
                    if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0)
                        continue;
                    var clip = cmd.ClipRect;
                    // Rounds outwards to keep partly covered edge pixels: 10.4 to 20.2 becomes 10
                    // to 21, a width of 11.
                    var x1 = (int)MathF.Floor(clip.X - offset.X);
                    var y1 = (int)MathF.Floor(clip.Y - offset.Y);
                    var x2 = (int)MathF.Ceiling(clip.Z - offset.X);
                    var y2 = (int)MathF.Ceiling(clip.W - offset.Y);
                    if (x2 <= x1 || y2 <= y1)
                        continue;
                    // Starting the scissor also flushes the batch, so each command starts a clean draw.
                    Raylib.BeginScissorMode(x1, y1, x2 - x1, y2 - y1);
                    // Indices are 16-bit and count from the command's own VtxOffset, which lets
                    // one list exceed 65,536 vertices.
                    DrawTriangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount,
                        (uint)cmd.TextureId, offset);
                }
            }
        }
        finally
        {
            Raylib.EndScissorMode();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void DrawTriangles(ImDrawVert* vertices, ushort* indices, int count, uint texture, Vector2 offset)
    {
        // The step is a multiple of 3, so no triangle is split: 21,000 indices go as 9,000, 9,000
        // and 3,000.
        for (var start = 0; start < count; start += ChunkVertices)
        {
            var n = Math.Min(ChunkVertices, count - start);
            Rlgl.CheckRenderBatchLimit(n);
            // Mode first, then texture: starting a new mode resets the batch's texture to the default one.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (var i = start; i < start + n; i++)
            {
                var v = vertices[indices[i]];
                var col = v.col;
                // Red is the lowest byte: 0x80FF0000 is blue at alpha 128.
                Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rlgl.Vertex2f(v.pos.X - offset.X, v.pos.Y - offset.Y);
            }
            Rlgl.End();
        }
    }
}
