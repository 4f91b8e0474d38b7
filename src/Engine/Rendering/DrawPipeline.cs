using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>The window's drawing each frame: the 3D scene, the 2D layers, then the overlay (the immediate-mode GUI) on top.</summary>
/// <remarks>
/// The window host makes one for its engine and drives it; the headless host has none. Each frame runs, between the
/// start and the end of drawing: clear to the main camera's background, the 3D scene (through the reduced-resolution
/// target when the render size is smaller than the window), the host's own drawing hook, the <see cref="UiLayer"/>
/// callbacks, the overlay, then screen captures (so they hold the finished picture). A multisampled frame is drawn into
/// a <see cref="MultisampleTarget"/> and resolved into the window's picture before the captures.
/// </remarks>
public sealed class DrawPipeline
{
    private readonly List<Action<Texture2D>> captures = new();
    private readonly IDrawOverlay? overlay;
    private readonly MultisampleTarget multisample = new();
    private MultisampleTarget? frameTarget;

    internal DrawPipeline(GameEngine engine, IDrawOverlay? overlay = null)
    {
        Engine = engine;
        this.overlay = overlay;
        engine.DrawPipeline = this;
        // The stages as delegates made once, not on every frame.
        drawScene = () => Engine.Renderer3D.Draw();
        drawOverlay = overlay != null ? overlay.Draw : null;
    }

    private readonly Action drawScene;
    private readonly Action? drawOverlay;

    public GameEngine Engine { get; }

    /// <summary>True once the GPU resources are made, until the window closes.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True between the start and the end of a frame's drawing.</summary>
    public bool IsDrawing { get; private set; }

    /// <summary>Whether frames are drawn with <see cref="MultisampleTarget.Samples"/> samples a pixel, smoothing the
    /// edges of meshes; takes effect from the next frame. Set off by itself when the driver cannot make the target.</summary>
    public bool Multisampled { get; set; }

    /// <summary>Makes the GPU resources; the window must be open.</summary>
    internal void Open()
    {
        if (IsOpen)
            return;
        GpuContext.Require("The draw pipeline");
        overlay?.Open();
        IsOpen = true;
    }

    /// <summary>Draws and presents one frame.</summary>
    /// <param name="hostDraw">The host's own drawing, after the 3D scene and before the 2D layers.</param>
    /// <param name="beforePresent">Runs on the finished picture just before it is shown (screenshots).</param>
    internal void DrawFrame(Action? hostDraw = null, Action? beforePresent = null)
    {
        if (!IsOpen)
            throw new InvalidOperationException("The draw pipeline is not open.");
        Engine.MakeCurrent();
        IsDrawing = true;
        Raylib.BeginDrawing();
        try
        {
            frameTarget = Multisampled ? BindMultisampled() : null;
            try
            {
                Raylib.ClearBackground((Camera.Main?.BackgroundColor ?? Color.Black).ToRaylib());
                Stage(drawScene, "drawing the 3D scene");
                if (hostDraw != null)
                    Stage(hostDraw, "the window host's drawing");
                Engine.UiLayer.Draw();
                if (drawOverlay != null)
                    Stage(drawOverlay, "the overlay above the 2D layers");
            }
            finally
            {
                frameTarget?.Resolve();
                frameTarget = null;
            }
            RunCaptures();
            beforePresent?.Invoke();
        }
        finally
        {
            Raylib.EndDrawing();
            IsDrawing = false;
        }
    }

    /// <summary>Binds the frame's target again after a pass into a texture, which leaves the window's own bound.</summary>
    internal void RebindFrameTarget() => frameTarget?.Rebind();

    private MultisampleTarget? BindMultisampled()
    {
        if (multisample.Bind(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
            return multisample;
        Log.Warning("The driver could not make a multisampled frame; drawing without multisampling.");
        Multisampled = false;
        return null;
    }

    /// <summary>Frees the GPU resources while the window still exists.</summary>
    internal void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        overlay?.Close();
        Engine.Renderer3D.ReleaseGpu();
        multisample.Dispose();
        foreach (var c in captures)
            Log.Warning($"A screen capture requested for {c.Method.Name} was dropped: the window closed first.");
        captures.Clear();
    }

    /// <summary>Queues a capture of this frame's finished picture; runs after the overlay is drawn.</summary>
    internal void QueueCapture(Action<Texture2D> onCaptured) => captures.Add(onCaptured);

    private void RunCaptures()
    {
        if (captures.Count == 0)
            return;
        var pending = captures.ToArray();
        captures.Clear();
        var shot = ScreenCapture.ReadScreen();
        foreach (var c in pending)
        {
            try
            {
                // Each receiver gets its own copy, free to change or keep.
                c(c == pending[^1] ? shot : Texture2D.FromRgba(shot.Width, shot.Height, shot.CopyRgba()));
            }
            catch (Exception e)
            {
                Log.Exception(e, "a screen capture receiver");
            }
        }
    }

    private static void Stage(Action draw, string what)
    {
        try
        {
            draw();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }
}
