namespace Engine.Core;

/// <summary>The screen the game draws to: the window on the desktop.</summary>
public sealed class ScreenInfo
{
    /// <summary>The window's width in pixels.</summary>
    public int Width { get; internal set; } = 450;

    /// <summary>The window's height in pixels.</summary>
    public int Height { get; internal set; } = 800;

    /// <summary>Width over height; 1 while the height is unknown.</summary>
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>The width of the render target, after the resolution cap.</summary>
    public int RenderWidth => renderWidth > 0 ? renderWidth : Width;

    /// <summary>The height of the render target, after the resolution cap.</summary>
    public int RenderHeight => renderHeight > 0 ? renderHeight : Height;

    /// <summary>Whether the window is full screen; setting it (or a resolution request) asks the host to switch.</summary>
    /// <remarks>F11 flips it in the desktop window. A headless host has no window and only keeps the value.</remarks>
    public bool FullScreen { get; set; }

    /// <summary>Raised after the screen changed size (a resized window, or one that went full screen or came back).</summary>
    /// <remarks>A size change lifts the resolution cap, so whoever set one sets it again here.</remarks>
    public event Action? Resized;

    /// <summary>The area free of notches and system bars: the whole window on the desktop.</summary>
    public Rect SafeArea => new(0, 0, Width, Height);

    /// <summary>Caps the render resolution; the picture is scaled to the window.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "The resolution must be positive.");
        renderWidth = width;
        renderHeight = height;
        FullScreen = fullScreen;
    }

    internal void Resize(int width, int height)
    {
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        // A new window size lifts an earlier cap; the game sets it again for the new size.
        renderWidth = renderHeight = 0;
        Resized?.Invoke();
    }

    private int renderWidth;
    private int renderHeight;
}
