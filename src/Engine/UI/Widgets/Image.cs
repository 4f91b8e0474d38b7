/*
 * Turns a sprite, or a plain colour when there is none, into the quads that cover the graphic's
 * rectangle. The property setters store a value and call SetVerticesDirty; the geometry itself is
 * made in OnPopulateMesh, which reads the current rectangle and the sprite's UV corners and picks
 * a layout by type. Sliced and filled images have their own helpers, and the quads of all three
 * layouts are added through AddQuad with the same Color. For layout, the sprite's size serves as
 * the preferred size, or 0 without a sprite.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI.Layout;

namespace Engine.UI.Widgets;

/// <summary>A UI graphic showing a sprite (or plain colour) over its rectangle: simple, sliced or filled.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    [Stored] private Sprite? sprite;
    [Stored] private ImageType type;
    [Stored] private ImageFillMethod fillMethod;
    [Stored] private int fillOrigin;
    /// <summary>
    /// Starts at full, so switching an image to Filled shows all of it until an amount is set.
    /// </summary>
    [Stored] private float fillAmount = 1f;

    /// <summary>The picture shown; none draws plain colour.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            // Assigning the sprite already shown leaves the vertices as they are.
            if (sprite == value)
                return;
            sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>How the sprite is laid over the rectangle.</summary>
    public ImageType Type
    {
        get => type;
        set
        {
            type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The direction a filled image grows in.</summary>
    public ImageFillMethod FillMethod
    {
        get => fillMethod;
        set
        {
            fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The edge a filled image grows from: 0 for left or bottom, 1 for right or top.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set
        {
            // AddFilled takes 0 as the near edge and anything else as the far one, so other values
            // are refused here.
            if (value is not (0 or 1))
                throw new ArgumentOutOfRangeException(nameof(value), "The fill origin is 0 or 1.");
            fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The filled share of a filled image, from 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            // NaN needs its own case: Math.Clamp would pass it through, and NaN never equals the
            // stored amount, so it would reach the geometry. Out-of-range values are pulled in,
            // 1.4 to 1.
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == fillAmount)
                return;
            fillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <inheritdoc />
    public float MinWidth => 0f;

    /// <inheritdoc />
    public float PreferredWidth => sprite?.Size.X ?? 0f;

    /// <inheritdoc />
    public float FlexibleWidth => -1f;

    /// <inheritdoc />
    public float MinHeight => 0f;

    /// <inheritdoc />
    public float PreferredHeight => sprite?.Size.Y ?? 0f;

    /// <inheritdoc />
    public float FlexibleHeight => -1f;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    internal override Texture2D? MainTexture => sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        // Without a sprite there is no size to take, so the rectangle keeps its own.
        if (sprite == null)
            return;
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, sprite.Size.X);
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, sprite.Size.Y);
    }

    /// <inheritdoc />
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc />
    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnPopulateMesh(List<UIVertex> vertices)
    {
        var r = RectTransform.Rect;
        var min = new Vector2(r.XMin, r.YMin);
        var max = new Vector2(r.XMax, r.YMax);
        // With no sprite the UVs span 0 to 1, so the layouts below work unchanged for plain
        // colour.
        var uvMin = sprite?.Uv(Vector2.Zero) ?? Vector2.Zero;
        var uvMax = sprite?.Uv(sprite.Size) ?? Vector2.One;
        switch (type)
        {
            // A sliced image whose sprite is missing or has no border falls through to the default
            // single stretched quad.
            case ImageType.Sliced when sprite is { HasBorder: true }:
                AddSliced(vertices, min, max, sprite);
                break;
            case ImageType.Filled:
                AddFilled(vertices, min, max, uvMin, uvMax);
                break;
            default:
                AddQuad(vertices, min, max, Color, uvMin, uvMax);
                break;
        }
    }

    private void AddFilled(List<UIVertex> vertices, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (fillAmount <= 0f)
            return;
        // Index into the vectors: 0 is X, 1 is Y, so one piece of code serves both directions.
        var axis = fillMethod == ImageFillMethod.Horizontal ? 0 : 1;
        var length = max[axis] - min[axis];
        var uvLength = uvMax[axis] - uvMin[axis];
        if (fillOrigin == 0)
        {
            // Position and UV are cut by the same share, so the picture is cropped, not squeezed.
            // For a rectangle from 0 to 200 with UVs 0 to 1 and an amount of 0.25, origin 0 draws
            // 0 to 50 with UVs 0 to 0.25, and origin 1 draws 150 to 200 with UVs 0.75 to 1.
            max[axis] = min[axis] + length * fillAmount;
            uvMax[axis] = uvMin[axis] + uvLength * fillAmount;
        }
        else
        {
            min[axis] = max[axis] - length * fillAmount;
            uvMin[axis] = uvMax[axis] - uvLength * fillAmount;
        }
        AddQuad(vertices, min, max, Color, uvMin, uvMax);
    }

    private void AddSliced(List<UIVertex> vertices, Vector2 min, Vector2 max, Sprite s)
    {
        // As used below, X and Z are the border widths at the low and high X edges, Y and W those
        // at the low and high Y edges.
        var b = s.Border;
        var size = max - min;
        // A rectangle smaller than the two borders shrinks them in proportion instead of folding the middle over.
        var kx = b.X + b.Z > size.X && b.X + b.Z > 0 ? size.X / (b.X + b.Z) : 1f;
        // Borders of 30 and 10 in a height of 20 give 20 / 40 = 0.5, so they draw as 15 and 5 and
        // the middle row has no height left.
        var ky = b.Y + b.W > size.Y && b.Y + b.W > 0 ? size.Y / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { min.X, min.X + b.X * kx, max.X - b.Z * kx, max.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + b.Y * ky, max.Y - b.W * ky, max.Y };
        // The cuts in the sprite use the full border, without kx or ky: a shrunken border still
        // shows its whole picture, only smaller.
        Span<float> us = stackalloc float[] { 0, b.X, s.Size.X - b.Z, s.Size.X };
        Span<float> vs = stackalloc float[] { 0, b.Y, s.Size.Y - b.W, s.Size.Y };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                // Cells with no area are skipped, such as the column of a zero-width border or a
                // middle squeezed away.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j])
                    continue;
                AddQuad(vertices, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), Color,
                    s.Uv(new Vector2(us[i], vs[j])), s.Uv(new Vector2(us[i + 1], vs[j + 1])));
            }
    }
}
