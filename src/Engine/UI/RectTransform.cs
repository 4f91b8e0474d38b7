using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>The rectangle of a UI object, placed by anchors in its parent's rectangle; sits beside the object's transform.</summary>
/// <remarks>
/// <para>
/// Sizes and positions are in canvas units (reference pixels), y up. The anchors are fractions of the parent rectangle;
/// the object's size is the anchored span plus <see cref="SizeDelta"/>, and its pivot sits at the pivot-weighted point
/// between the anchors plus <see cref="AnchoredPosition"/>. The transform's local scale and z rotation apply about the
/// pivot, and its local x and y add to the anchored position, so animations of the transform move UI objects too.
/// </para>
/// <para>
/// An object without a parent rectangle is laid out on the screen: under a canvas its rectangle is the screen divided
/// by the canvas's scale factor, otherwise the screen in pixels. Screen positions are pixels, origin bottom-left, y up.
/// Values are derived on every read, never cached, so they are always current.
/// </para>
/// </remarks>
public sealed class RectTransform : Component
{
    [Stored] private Vector2 anchorMin = new(0.5f, 0.5f);
    [Stored] private Vector2 anchorMax = new(0.5f, 0.5f);
    [Stored] private Vector2 pivot = new(0.5f, 0.5f);
    [Stored] private Vector2 anchoredPosition;
    [Stored] private Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The two axes of a rectangle.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The lower-left anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    /// <summary>The upper-right anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    /// <summary>The point the rectangle is placed, scaled and rotated about, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>The pivot's offset from the pivot-weighted point between the anchors.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    /// <summary>The size beyond the span between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The transform's local scale; x and y scale the rectangle about its pivot.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The rotation about the pivot in degrees, counter-clockwise (the transform's local z rotation).</summary>
    public float Rotation
    {
        get
        {
            var x = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>The rectangle of the nearest ancestor that has one, or none.</summary>
    public RectTransform? Parent
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<RectTransform>() is { } rt)
                    return rt;
                // A canvas always has a rectangle, even before anything asked for it.
                if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
                    return canvas.RectTransform;
            }
            return null;
        }
    }

    /// <summary>The root canvas this rectangle is drawn in, or none.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c)
                    found = c;
            return found;
        }
    }

    /// <summary>The rectangle in its own units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Compute(out var size, out _);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The size of <see cref="Rect"/>.</summary>
    public Vector2 Size
    {
        get
        {
            Compute(out var size, out _);
            return size;
        }
    }

    /// <summary>From this rectangle's units (origin at the pivot) to the parent rectangle's units (origin at its pivot).</summary>
    /// <remarks>For an object laid out on the screen this is the same as <see cref="LocalToScreen"/>.</remarks>
    public Matrix3x2 LocalToParent => IsScreenRoot(out _) ? LocalToScreen : Placement(PivotPosition());

    /// <summary>From this rectangle's units (origin at the pivot) to screen pixels (origin bottom-left, y up).</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            if (!IsScreenRoot(out var canvas))
                return Placement(PivotPosition()) * Parent!.LocalToScreen;
            if (canvas == null)
                return Placement(PivotPosition());
            // A canvas on the screen is not moved, turned or scaled by its transform: it is the screen.
            var screen = ScreenSize();
            return Matrix3x2.CreateScale(canvas.ScaleFactor) *
                   Matrix3x2.CreateTranslation(pivot.X * screen.X, pivot.Y * screen.Y);
        }
    }

    /// <summary>The rectangle of the given object, added if it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>Writes the four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToScreen;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var corners = new Vector2[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The screen-pixel box around the rectangle's corners.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Converts a screen point to this rectangle's units (origin at the pivot); false if the mapping is singular.</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>True if the screen point lies inside the rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        TryScreenToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta absorbs the difference.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var span = (anchorMax[i] - anchorMin[i]) * parentSize[i];
        var d = sizeDelta;
        d[i] = size - span;
        sizeDelta = d;
    }

    /// <summary>True when no ancestor has a rectangle; <paramref name="canvas"/> is then this object's enabled canvas, if any.</summary>
    private bool IsScreenRoot(out Canvas? canvas)
    {
        canvas = null;
        if (Parent != null)
            return false;
        canvas = SceneObject.GetComponent<Canvas>() is { Enabled: true } c ? c : null;
        return true;
    }

    private Vector2 ScreenSize() => new(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The parent rectangle's size, or the screen's in the units this rectangle is laid out in.</summary>
    private Vector2 ParentSize() => Parent?.Size ?? ScreenSize();

    private void Compute(out Vector2 size, out Vector2 pivotPosition)
    {
        if (IsScreenRoot(out var canvas) && canvas != null)
        {
            size = ScreenSize() / canvas.ScaleFactor;
            pivotPosition = Vector2.Zero;
            return;
        }
        // The parent rectangle, relative to the parent's pivot; the screen (origin bottom-left) for a free root.
        var parent = Parent;
        var parentRect = parent?.Rect ?? new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        var min = parentRect.Position + anchorMin * parentRect.Size;
        var max = parentRect.Position + anchorMax * parentRect.Size;
        size = max - min + sizeDelta;
        var anchorPoint = min + (max - min) * pivot;
        var local = Transform.LocalPosition;
        pivotPosition = anchorPoint + anchoredPosition + new Vector2(local.X, local.Y);
    }

    private Vector2 PivotPosition()
    {
        Compute(out _, out var p);
        return p;
    }

    private Matrix3x2 Placement(Vector2 pivotPosition)
    {
        var s = Transform.LocalScale;
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) *
               Matrix3x2.CreateTranslation(pivotPosition);
    }
}
