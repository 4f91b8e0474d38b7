namespace Engine.UI.Layout;

/// <summary>Something that sets the sizes and positions of rectangles: a layout group for its children, a fitter for its own.</summary>
public interface ILayoutController
{
    /// <summary>Sets widths and horizontal positions; runs parents before children.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets heights and vertical positions; runs after every width is set.</summary>
    void SetLayoutVertical();
}
