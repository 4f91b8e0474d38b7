using Engine.Core;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Reads the window's picture into textures.</summary>
public static class ScreenCapture
{
    /// <summary>The picture drawn so far this frame; only while the frame is being drawn (from the immediate-mode GUI or a UI layer).</summary>
    /// <exception cref="InvalidOperationException">Not called while drawing, or there is no window.</exception>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var pipeline = GameEngine.Current.DrawPipeline;
        if (pipeline is not { IsDrawing: true })
            throw new InvalidOperationException(
                "The screen can only be read while the frame is drawn; use CaptureAfterDrawing from game code.");
        return ReadScreen();
    }

    /// <summary>Captures this frame's finished picture (3D, UI and debug GUI) once it is drawn, and hands it to <paramref name="onCaptured"/>.</summary>
    /// <remarks>Called from an update, the receiver runs later in the same frame, on the main thread.</remarks>
    /// <exception cref="InvalidOperationException">There is no window (headless host).</exception>
    public static void CaptureAfterDrawing(Action<Texture2D> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        var pipeline = GameEngine.Current.DrawPipeline;
        if (pipeline is not { IsOpen: true })
            throw new InvalidOperationException("There is no window to capture; the headless host draws nothing.");
        pipeline.QueueCapture(onCaptured);
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file; called as the frame ends, it holds 3D, UI and debug GUI.</summary>
    internal static void SaveScreen(string path)
    {
        using var picture = ReadScreen();
        picture.SavePng(path);
        Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
    }

    /// <summary>The window's back buffer as a texture, rows from the top-left.</summary>
    internal static Texture2D ReadScreen()
    {
        GpuContext.Require("Reading the screen");
        // Raylib flips the framebuffer rows itself, so the image already starts at the top row.
        var image = Raylib.LoadImageFromScreen();
        if (image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            throw new InvalidOperationException("The screen could not be read.");
        }
        return Texture2D.FromRgba(image.Width, image.Height, ImageCodec.ToRgba(image));
    }
}
