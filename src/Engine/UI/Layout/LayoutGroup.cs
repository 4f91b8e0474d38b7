using System.Numerics;
using Engine.Core;

namespace Engine.UI.Layout;

/// <summary>Lays out the active children of its object in a row or a column, and reports the size that needs.</summary>
/// <remarks>
/// Children are placed from the top-left corner inside <see cref="Padding"/>, <see cref="Spacing"/> apart, in sibling
/// order; the block sits in the rectangle as <see cref="ChildAlignment"/> says. Along an axis the group controls, each
/// child gets a size between its minimum and preferred size (and spare room by its flexible share, or evenly when
/// forced to expand); along an axis it does not control, children keep their size. Children whose layout element
/// says <see cref="LayoutElement.IgnoreLayout"/> are left alone. Children's scale is not taken into account.
/// </remarks>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    [Stored] private RectOffset padding;
    [Stored] private float spacing;
    [Stored] private TextAnchor childAlignment;
    [Stored] private bool childControlWidth = true;
    [Stored] private bool childControlHeight = true;
    [Stored] private bool childForceExpandWidth = true;
    [Stored] private bool childForceExpandHeight = true;
    private readonly List<RectTransform> children = new();
    private readonly float[] totalMin = new float[2];
    private readonly float[] totalPreferred = new float[2];
    private readonly float[] totalFlexible = new float[2];
    private RectTransform? rectTransform;

    private protected LayoutGroup()
    {
    }

    /// <summary>Space kept free inside the edges.</summary>
    public RectOffset Padding
    {
        get => padding;
        set => padding = value;
    }

    /// <summary>Space between neighbouring children.</summary>
    public float Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    /// <summary>Where the block of children sits when they do not fill the rectangle.</summary>
    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => childAlignment = value;
    }

    /// <summary>Whether the group sets its children's widths.</summary>
    public bool ChildControlWidth
    {
        get => childControlWidth;
        set => childControlWidth = value;
    }

    /// <summary>Whether the group sets its children's heights.</summary>
    public bool ChildControlHeight
    {
        get => childControlHeight;
        set => childControlHeight = value;
    }

    /// <summary>Whether children share out spare width even without a flexible width of their own.</summary>
    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => childForceExpandWidth = value;
    }

    /// <summary>Whether children share out spare height even without a flexible height of their own.</summary>
    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => childForceExpandHeight = value;
    }

    /// <summary>The group's rectangle, added if the object has none.</summary>
    public RectTransform RectTransform => rectTransform ??= RectTransform.Of(SceneObject);

    /// <inheritdoc />
    public float MinWidth => totalMin[0];

    /// <inheritdoc />
    public float PreferredWidth => totalPreferred[0];

    /// <inheritdoc />
    public float FlexibleWidth => totalFlexible[0];

    /// <inheritdoc />
    public float MinHeight => totalMin[1];

    /// <inheritdoc />
    public float PreferredHeight => totalPreferred[1];

    /// <inheritdoc />
    public float FlexibleHeight => totalFlexible[1];

    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <summary>True for a column, false for a row.</summary>
    private protected abstract bool IsVertical { get; }

    /// <inheritdoc />
    public void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        CalcAlongAxis(0);
    }

    /// <inheritdoc />
    public void CalculateLayoutInputVertical()
    {
        CollectChildren();
        CalcAlongAxis(1);
    }

    /// <inheritdoc />
    public void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    protected internal override void Awake() => _ = RectTransform;

    /// <inheritdoc />
    public void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void CollectChildren()
    {
        children.Clear();
        foreach (var t in Transform.Children.Indexed())
        {
            var o = t.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed || o.GetComponent<RectTransform>() is not { } rt || LayoutUtility.IsIgnored(rt))
                continue;
            children.Add(rt);
        }
    }

    private bool AlongOtherAxis(int axis) => IsVertical ^ (axis == 1);

    private float PaddingOn(int axis) => axis == 0 ? padding.Horizontal : padding.Vertical;

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool ForcesExpand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Controls(axis))
        {
            min = child.Size[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (ForcesExpand(axis))
            flexible = Math.Max(flexible, 1f);
    }

    private void CalcAlongAxis(int axis)
    {
        var pad = PaddingOn(axis);
        float min = pad, preferred = pad, flexible = 0;
        var other = AlongOtherAxis(axis);
        foreach (var child in children)
        {
            ChildSizes(child, axis, out var cMin, out var cPreferred, out var cFlexible);
            if (other)
            {
                min = Math.Max(cMin + pad, min);
                preferred = Math.Max(cPreferred + pad, preferred);
                flexible = Math.Max(cFlexible, flexible);
            }
            else
            {
                min += cMin + spacing;
                preferred += cPreferred + spacing;
                flexible += cFlexible;
            }
        }
        if (!other && children.Count > 0)
        {
            min -= spacing;
            preferred -= spacing;
        }
        preferred = Math.Max(min, preferred);
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    private float AlignmentOn(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    private float StartOffset(int axis, float requiredWithoutPadding)
    {
        var required = requiredWithoutPadding + PaddingOn(axis);
        var surplus = RectTransform.Size[axis] - required;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * AlignmentOn(axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        CollectChildren();
        var size = RectTransform.Size[axis];
        var controls = Controls(axis);
        var alignment = AlignmentOn(axis);
        if (AlongOtherAxis(axis))
        {
            var inner = size - PaddingOn(axis);
            foreach (var child in children)
            {
                ChildSizes(child, axis, out var min, out var preferred, out var flexible);
                var required = Math.Clamp(inner, min, Math.Max(min, flexible > 0 ? size : preferred));
                var start = StartOffset(axis, required);
                if (controls)
                    Place(child, axis, start, required);
                else
                    Place(child, axis, start + (required - child.Size[axis]) * alignment, null);
            }
            return;
        }

        var pos = axis == 0 ? padding.Left : padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - totalPreferred[axis];
        if (surplus > 0)
        {
            if (totalFlexible[axis] == 0)
                pos = StartOffset(axis, totalPreferred[axis] - PaddingOn(axis));
            else
                flexibleMultiplier = surplus / totalFlexible[axis];
        }
        var lerp = 0f;
        if (totalMin[axis] != totalPreferred[axis])
            lerp = Math.Clamp((size - totalMin[axis]) / (totalPreferred[axis] - totalMin[axis]), 0f, 1f);
        foreach (var child in children)
        {
            ChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * flexibleMultiplier;
            if (controls)
                Place(child, axis, pos, childSize);
            else
                Place(child, axis, pos + (childSize - child.Size[axis]) * alignment, null);
            pos += childSize + spacing;
        }
    }

    /// <summary>Puts a child at a distance from the top-left corner along one axis, optionally sizing it.</summary>
    private static void Place(RectTransform child, int axis, float pos, float? size)
    {
        // Anchored to the top-left corner, so positions count from the top edge down and the left edge right.
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        aMin[axis] = aMax[axis] = axis == 0 ? 0f : 1f;
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        var s = size ?? child.Size[axis];
        if (size is { } set)
        {
            var d = child.SizeDelta;
            d[axis] = set;
            child.SizeDelta = d;
        }
        var p = child.AnchoredPosition;
        p[axis] = axis == 0 ? pos + s * child.Pivot[axis] : -pos - s * (1f - child.Pivot[axis]);
        child.AnchoredPosition = p;
    }
}
