using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>Sizes its own rectangle to what the object's layout elements (a text label, a layout group) report.</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    [Stored] private FitMode horizontalFit;
    [Stored] private FitMode verticalFit;

    /// <summary>How the width is set.</summary>
    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set => horizontalFit = value;
    }

    /// <summary>How the height is set.</summary>
    public FitMode VerticalFit
    {
        get => verticalFit;
        set => verticalFit = value;
    }

    /// <inheritdoc />
    public void SetLayoutHorizontal() => Fit(0, horizontalFit);

    /// <inheritdoc />
    public void SetLayoutVertical() => Fit(1, verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        var rect = RectTransform.Of(SceneObject);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
