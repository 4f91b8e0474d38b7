/*
 * Checks the quads that Image generates for filled and sliced drawing, and the limits Sprite
 * enforces on its size, border and slices. Build makes an image whose local coordinates start at
 * zero, and Quad reads one quad's opposite corners from the vertex list. Tests set properties and
 * read Vertices directly, without drawing a frame.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class ImageTests
{
    private static (UiScene Ui, Image Image) Build(float width = 200, float height = 100)
    {
        var ui = new UiScene();
        var image = UiScene.Image(ui.Canvas(), "Image", 0, 0, width, height);
        return (ui, image);
    }

    /// <summary>
    /// Vertices come in fours starting at the bottom left, so the first and third give the whole
    /// extent of an upright quad.
    /// </summary>
    private static (Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax) Quad(IReadOnlyList<UIVertex> v, int quad)
    {
        var bl = v[quad * 4];
        var tr = v[quad * 4 + 2];
        return (new(bl.Position.X, bl.Position.Y), new(tr.Position.X, tr.Position.Y), bl.Uv, tr.Uv);
    }

    /// <summary>
    /// Origin 0 starts at the left or bottom edge and 1 at the right or top. A quarter from the
    /// right of 200 units covers 150 to 200, a tenth from the top of 100 covers 90 to 100, and an
    /// amount of 1.7 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, 0, 0.25f, 0, 0, 50, 100)]
    [InlineData(ImageFillMethod.Horizontal, 1, 0.25f, 150, 0, 200, 100)]
    [InlineData(ImageFillMethod.Vertical, 0, 0.5f, 0, 0, 200, 50)]
    [InlineData(ImageFillMethod.Vertical, 1, 0.1f, 0, 90, 200, 100)]
    [InlineData(ImageFillMethod.Horizontal, 0, 1.7f, 0, 0, 200, 100)]
    public void A_filled_image_covers_its_share_from_the_origin_edge_with_matching_texture_coordinates(
        ImageFillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var (ui, image) = Build();
        using var _ = ui;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var q = Quad(image.Vertices, 0);

        Assert.Equal(4, image.Vertices.Count);
        Assert.Equal(new Vector2(x0, y0), q.Min);
        Assert.Equal(new Vector2(x1, y1), q.Max);
        // The texture is cropped along with the quad, not squeezed into it: a quad starting at x
        // 150 starts at u 0.75.
        Assert.Equal(new Vector2(x0 / 200, y0 / 100), q.UvMin);
        Assert.Equal(new Vector2(x1 / 200, y1 / 100), q.UvMax);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_new_amount_rebuilds_at_once()
    {
        var (ui, image) = Build();
        using var _ = ui;
        image.Type = ImageType.Filled;
        image.FillAmount = 0;
        // Zero must give no quad at all, not one without width.
        Assert.Empty(image.Vertices);

        image.FillAmount = 0.91f;
        Assert.Equal(182, Quad(image.Vertices, 0).Max.X, 3);
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_at_full_size_and_stretches_the_middle()
    {
        var (ui, image) = Build(200, 100);
        using var _ = ui;
        var sprite = Sprite.Create(32, 16, new byte[32 * 16 * 4], border: new Vector4(8, 4, 8, 4));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;

        var v = image.Vertices;
        // Three columns by three rows, listed from the bottom-left corner, so quad 4 is the
        // middle.
        Assert.Equal(9 * 4, v.Count);
        var corner = Quad(v, 0);
        Assert.Equal((new Vector2(0, 0), new Vector2(8, 4)), (corner.Min, corner.Max));
        Assert.Equal((new Vector2(0, 0), new Vector2(8 / 32f, 4 / 16f)), (corner.UvMin, corner.UvMax));
        var middle = Quad(v, 4);
        // The borders keep their 8 and 4 units, and the middle takes the rest: 200 - 16 wide and
        // 100 - 8 high.
        Assert.Equal((new Vector2(8, 4), new Vector2(192, 96)), (middle.Min, middle.Max));
        Assert.Equal((new Vector2(8 / 32f, 4 / 16f), new Vector2(24 / 32f, 12 / 16f)), (middle.UvMin, middle.UvMax));

        // Smaller than its borders, the image shrinks them in proportion instead of folding over.
        image.RectTransform.SizeDelta = new Vector2(8, 100);
        var squeezed = Quad(image.Vertices, 0);
        // Borders of 8 + 8 in a width of 8 are halved to 4 each. Nothing is left for the middle
        // column, and the next check demands that no quad without width remains.
        Assert.Equal(4, squeezed.Max.X, 3);
        Assert.All(Enumerable.Range(0, image.Vertices.Count / 4), i => Assert.True(Quad(image.Vertices, i).Max.X > Quad(image.Vertices, i).Min.X));
    }

    [Fact]
    public void A_sprite_must_lie_inside_its_texture_and_its_border_inside_the_sprite()
    {
        var pixels = new byte[16 * 16 * 4];
        // Borders of 10 + 10 exceed the width of 16.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(16, 16, pixels, border: new Vector4(10, 0, 10, 0)));
        using var sheet = Sprite.Create(16, 16, pixels);
        // This slice would end at x 24 in a sheet 16 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => sheet.Slice(new Engine.Rect(8, 8, 16, 4)));
        Assert.Throws<ArgumentException>(() => Sprite.Create(16, 16, new byte[10]));
        // Ending exactly on the sheet's edge is allowed.
        var part = sheet.Slice(new Engine.Rect(8, 0, 8, 8));
        Assert.Equal(new Vector2(8, 8), part.Size);
    }
}
