using System.Numerics;
using Engine.Core;
using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>A scroll view: its content rectangle moves inside the viewport by dragging and by the wheel, kept within bounds.</summary>
/// <remarks>
/// Movement is clamped: the content never leaves a gap at either end, and content shorter than the viewport stays at
/// the end its pivot names. The content is expected to be a child of the viewport without extra scale between them.
/// Scrolling stops when the pointer lets go (no inertia). Pair the viewport with a <see cref="RectMask2D"/> to clip.
/// </remarks>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Stored] private RectTransform? content;
    [Stored] private RectTransform? viewport;
    [Stored] private bool horizontal;
    [Stored] private bool vertical = true;
    [Stored] private float scrollSensitivity = 30f;
    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    private bool dragging;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        get => viewport ?? RectTransform.Of(SceneObject);
        set => viewport = value;
    }

    /// <summary>Whether the content moves sideways.</summary>
    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = value;
    }

    /// <summary>True while a drag moves the content.</summary>
    public bool IsDragging => dragging;

    /// <summary>The vertical position: 1 shows the top of the content, 0 the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>The horizontal position: 0 shows the left of the content, 1 the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>Both positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        // From where the press began, so the content keeps up with the finger across the drag threshold.
        if (content == null || !Viewport.TryScreenToLocal(eventData.PressPosition, out dragStartPointer))
            return;
        dragStartContent = content.AnchoredPosition;
        dragging = true;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content == null || !Viewport.TryScreenToLocal(eventData.Position, out var pointer))
            return;
        var offset = pointer - dragStartPointer;
        var target = dragStartContent + Mask(offset);
        MoveContent(target - content.AnchoredPosition);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData)
    {
        if (content == null)
            return;
        var delta = eventData.ScrollDelta;
        // The wheel turned away shows what is above: the content moves down.
        var move = vertical ? new Vector2(0, -delta.Y) : new Vector2(delta.Y, 0);
        if (vertical && horizontal)
            move = new Vector2(delta.X, -delta.Y);
        MoveContent(move * scrollSensitivity);
    }

    protected internal override void LateUpdate()
    {
        if (content != null && !dragging)
            MoveContent(Vector2.Zero);
    }

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    /// <summary>Moves the content by a delta in viewport units, then pulls it back within bounds.</summary>
    private void MoveContent(Vector2 delta)
    {
        if (content == null)
            return;
        var before = content.AnchoredPosition;
        content.AnchoredPosition = before + Mask(delta);
        var (view, bounds) = Bounds();
        content.AnchoredPosition += Mask(ClampOffset(view, bounds));
        if (content.AnchoredPosition != before)
            ValueChanged?.Invoke(NormalizedPosition);
    }

    /// <summary>The viewport's rectangle and the content's box, both in viewport units.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        var view = Viewport.Rect;
        Span<Vector2> corners = stackalloc Vector2[4];
        content!.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            Viewport.TryScreenToLocal(c, out var local);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        return (view, Rect.FromMinMax(min, max));
    }

    private Vector2 ClampOffset(Rect view, Rect bounds)
    {
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            float cMin = axis == 0 ? bounds.XMin : bounds.YMin, cMax = axis == 0 ? bounds.XMax : bounds.YMax;
            float vMin = axis == 0 ? view.XMin : view.YMin, vMax = axis == 0 ? view.XMax : view.YMax;
            var excess = (vMax - vMin) - (cMax - cMin);
            if (excess > 0)
            {
                // Short content is treated as filling the view, anchored at its pivot's end.
                var p = content!.Pivot[axis];
                cMin -= excess * p;
                cMax += excess * (1 - p);
            }
            if (cMin > vMin)
                offset[axis] = vMin - cMin;
            else if (cMax < vMax)
                offset[axis] = vMax - cMax;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (content == null)
            return 0;
        var (view, bounds) = Bounds();
        float cMin = axis == 0 ? bounds.XMin : bounds.YMin, cSize = axis == 0 ? bounds.Width : bounds.Height;
        float vMin = axis == 0 ? view.XMin : view.YMin, vSize = axis == 0 ? view.Width : view.Height;
        if (cSize <= vSize)
            return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null)
            return;
        var (view, bounds) = Bounds();
        float cMin = axis == 0 ? bounds.XMin : bounds.YMin, cSize = axis == 0 ? bounds.Width : bounds.Height;
        float vMin = axis == 0 ? view.XMin : view.YMin, vSize = axis == 0 ? view.Width : view.Height;
        var wanted = vMin - Math.Clamp(value, 0f, 1f) * (cSize - vSize);
        var delta = Vector2.Zero;
        delta[axis] = wanted - cMin;
        MoveContent(delta);
    }
}
