namespace Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, after the 3D scene.</summary>
    ScreenSpaceOverlay = 0,
}
