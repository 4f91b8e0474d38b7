using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>Overrides the sizes an object reports to layouts, or takes it out of its parent's layout.</summary>
/// <remarks>Values below 0 are not set and leave the other elements on the object to decide.</remarks>
public sealed class LayoutElement : Component, ILayoutElement
{
    [Stored] private bool ignoreLayout;
    [Stored] private float minWidth = -1f;
    [Stored] private float minHeight = -1f;
    [Stored] private float preferredWidth = -1f;
    [Stored] private float preferredHeight = -1f;
    [Stored] private float flexibleWidth = -1f;
    [Stored] private float flexibleHeight = -1f;
    [Stored] private int layoutPriority = 1;

    /// <summary>Leaves the object out of its parent's layout group.</summary>
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => ignoreLayout = value;
    }

    /// <summary>The width the object needs at least.</summary>
    public float MinWidth
    {
        get => minWidth;
        set => minWidth = value;
    }

    /// <summary>The height the object needs at least.</summary>
    public float MinHeight
    {
        get => minHeight;
        set => minHeight = value;
    }

    /// <summary>The width the object would like.</summary>
    public float PreferredWidth
    {
        get => preferredWidth;
        set => preferredWidth = value;
    }

    /// <summary>The height the object would like.</summary>
    public float PreferredHeight
    {
        get => preferredHeight;
        set => preferredHeight = value;
    }

    /// <summary>The share of spare width the object takes, relative to its siblings.</summary>
    public float FlexibleWidth
    {
        get => flexibleWidth;
        set => flexibleWidth = value;
    }

    /// <summary>The share of spare height the object takes, relative to its siblings.</summary>
    public float FlexibleHeight
    {
        get => flexibleHeight;
        set => flexibleHeight = value;
    }

    /// <summary>Beats the values of elements with a lower priority on the same object (text and images have 0).</summary>
    public int LayoutPriority
    {
        get => layoutPriority;
        set => layoutPriority = value;
    }

    /// <inheritdoc />
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc />
    public void CalculateLayoutInputVertical()
    {
    }
}
