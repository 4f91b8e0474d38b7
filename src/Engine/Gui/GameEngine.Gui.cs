using Engine.Gui;

namespace Engine.Core;

public sealed partial class GameEngine
{
    /// <summary>The window's immediate-mode GUI, or none in the headless host.</summary>
    public ImGuiLayer? ImGuiLayer { get; internal set; }
}
