using Engine.Rendering;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private RenderSettings? renderSettings;
    private UiLayer? uiLayer;
    private Renderer3D? renderer3D;

    /// <summary>Scene-wide lighting settings.</summary>
    public RenderSettings RenderSettings => renderSettings ??= new RenderSettings();

    /// <summary>The slot where 2D layers (UI canvases, house adverts) draw after the 3D scene and before the debug GUI.</summary>
    public UiLayer UiLayer => uiLayer ??= new UiLayer();

    /// <summary>The window's drawing, or none in the headless host.</summary>
    public DrawPipeline? DrawPipeline { get; internal set; }

    /// <summary>Renderers enabled on active objects; kept without touching services, since it changes while the engine closes.</summary>
    internal RenderRegistry RenderRegistry { get; } = new();

    /// <summary>Draws the 3D scene; its GPU resources are made on first draw.</summary>
    internal Renderer3D Renderer3D => Service(ref renderer3D, static e => new Renderer3D(e));
}
