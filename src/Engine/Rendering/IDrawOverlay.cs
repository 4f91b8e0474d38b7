namespace Engine.Rendering;

/// <summary>What the draw pipeline draws above the 2D layers, before screen captures (the window's immediate-mode GUI).</summary>
/// <remarks>The host that makes the pipeline hands it one, so the pipeline knows only the order it draws in.</remarks>
internal interface IDrawOverlay
{
    /// <summary>Makes the GPU resources; the window is open.</summary>
    void Open();

    /// <summary>Draws this frame's overlay, between the start and the end of drawing.</summary>
    void Draw();

    /// <summary>Frees the GPU resources while the window still exists.</summary>
    void Close();
}
