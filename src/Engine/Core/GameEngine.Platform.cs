namespace Engine.Core;

public sealed partial class GameEngine
{
    private string? graphicsDeviceName;

    /// <summary>The graphics device: the GL renderer string in a window, "headless" without one.</summary>
    public string GraphicsDeviceName
    {
        get => Options.Headless ? "headless" : graphicsDeviceName ?? "unknown";
        internal set => graphicsDeviceName = value;
    }

    /// <summary>The names of the render layers.</summary>
    public RenderLayers Layers { get; } = new();
}
