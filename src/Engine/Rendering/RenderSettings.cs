using Engine.Core;

namespace Engine.Rendering;

/// <summary>Scene-wide lighting settings of one engine.</summary>
public sealed class RenderSettings
{
    /// <summary>The settings of the running engine.</summary>
    public static RenderSettings Current => GameEngine.Current.RenderSettings;

    /// <summary>Light that reaches every surface from all sides, added to the directional light.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.42f, 0.46f);
}
