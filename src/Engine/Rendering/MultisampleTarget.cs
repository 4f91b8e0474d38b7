using Raylib_cs;

namespace Engine.Rendering;

/// <summary>A multisampled framebuffer the size of the window: a frame is drawn into it and resolved into the window's picture.</summary>
/// <remarks>
/// The window itself is made without multisampling, so whether a frame is smoothed is chosen once the graphics device is
/// known (a software renderer pays for every sample) and can change while the window is open. Main thread, window open.
/// </remarks>
internal sealed class MultisampleTarget : IDisposable
{
    public const int Samples = 4;

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;

    private uint framebuffer;
    private uint color;
    private uint depth;
    private int epoch;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Binds the target for drawing, made or remade at <paramref name="width"/> by <paramref name="height"/>; false when the driver cannot make it.</summary>
    public bool Bind(int width, int height)
    {
        if (framebuffer == 0 || !GpuContext.IsLive(epoch) || width != Width || height != Height)
        {
            Release();
            if (!Create(width, height))
                return false;
        }
        Rlgl.EnableFramebuffer(framebuffer);
        return true;
    }

    /// <summary>Binds the target again after a pass into a texture left the window's framebuffer bound.</summary>
    public void Rebind()
    {
        if (framebuffer != 0)
            Rlgl.EnableFramebuffer(framebuffer);
    }

    /// <summary>Averages the samples into the window's framebuffer and leaves that one bound.</summary>
    public void Resolve()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        GlRenderbuffers.BlitColor(Width, Height);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose() => Release();

    private bool Create(int width, int height)
    {
        GpuContext.Require("A multisampled frame");
        framebuffer = Rlgl.LoadFramebuffer();
        color = GlRenderbuffers.CreateMultisampled(depth: false, Samples, width, height);
        depth = GlRenderbuffers.CreateMultisampled(depth: true, Samples, width, height);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        (Width, Height, epoch) = (width, height, GpuContext.Epoch);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (complete)
            return true;
        Release();
        return false;
    }

    private void Release()
    {
        if (framebuffer != 0 && GpuContext.IsLive(epoch))
        {
            // Deleted while bound, the buffers are detached first, so unloading the framebuffer frees nothing twice.
            Rlgl.EnableFramebuffer(framebuffer);
            GlRenderbuffers.Delete(color);
            GlRenderbuffers.Delete(depth);
            Rlgl.DisableFramebuffer();
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        (framebuffer, color, depth, Width, Height) = (0, 0, 0, 0, 0);
    }
}
