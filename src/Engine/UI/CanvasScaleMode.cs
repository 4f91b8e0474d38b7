namespace Engine.UI;

/// <summary>How a canvas scaler picks the canvas's scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of screen pixels per canvas unit.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scales so that a reference resolution fills the screen, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize = 1,
}
