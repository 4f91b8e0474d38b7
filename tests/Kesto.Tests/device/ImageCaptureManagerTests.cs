/*
 * Checks trimming and merging on small textures built in memory, and the two capture calls in an
 * engine without a window. Coordinates stores a pixel's position in its colour and Place reads it
 * back, so the corners of a cut tell where in the source it came from. Both turn the row round,
 * because the tests count y from the bottom while the texture's rows count from the top.
 */
using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Kesto.Tests;

public sealed class ImageCaptureManagerTests
{
    /// <summary>A texture whose every pixel tells its own place: red = x, green = y counted up from the bottom.</summary>
    private static Texture2D Coordinates(int width, int height)
    {
        // Positions are stored as bytes, so they stay unique up to 256 pixels a side; beyond that
        // they would wrap.
        var t = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                t.SetPixel(x, height - 1 - y, Color.FromBytes((byte)x, (byte)y, 0));
        return t;
    }

    private static (int X, int Y) Place(Texture2D t, int x, int yFromBottom)
    {
        var (r, g, _, _) = t.GetPixel(x, t.Height - 1 - yFromBottom).ToBytes();
        return (r, g);
    }

    [Theory]
    [InlineData(0, 0, 50, 50, 25, 25)]
    [InlineData(10, 20, 20, 10, 50, 65)]
    [InlineData(-30.7f, -20.2f, 40.9f, 10.5f, 0, 25)]
    public void Trim_cuts_the_block_centred_on_the_position_from_the_middle(float x, float y, float w, float h, int left, int bottom)
    {
        // The expected corner is 50 + offset - size / 2, with the values cut to whole numbers
        // first. Second row: 50 + 10 - 10 = 50 and 50 + 20 - 5 = 65. Third row: -20.2 becomes -20
        // and 10.5 becomes 10, so the bottom is 50 - 20 - 5 = 25; cutting only the final 24.55
        // would give 24.
        using var source = Coordinates(100, 100);

        using var cut = ImageCaptureManager.Instance.TrimTexture2D(source, new Rect(x, y, w, h));

        Assert.Equal(((int)w, (int)h), (cut.Width, cut.Height));
        // Three corners are compared because a cut that was mirrored or upside down could still
        // have the right size.
        Assert.Equal((left, bottom), Place(cut, 0, 0));
        Assert.Equal((left + cut.Width - 1, bottom + cut.Height - 1), Place(cut, cut.Width - 1, cut.Height - 1));
        Assert.Equal((left, bottom + cut.Height - 1), Place(cut, 0, cut.Height - 1));
    }

    [Theory]
    [InlineData(40, 0, 50, 50)]
    [InlineData(0, -30, 50, 50)]
    [InlineData(0, 0, 101, 10)]
    [InlineData(0, 0, 0, 10)]
    [InlineData(0, 0, 10, 0.5f)]
    public void Trim_refuses_a_rectangle_that_is_empty_or_reaches_outside(float x, float y, float w, float h)
    {
        // On 100 by 100 pixels the first row would span 65 to 115, the second would start at -5
        // and the third is one pixel too wide. The last two are empty, as a height of 0.5 is cut
        // to 0.
        using var source = Coordinates(100, 100);

        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCaptureManager.Instance.TrimTexture2D(source, new Rect(x, y, w, h)));
    }

    [Theory]
    [InlineData(0, 10, 200, 30, 255)]
    [InlineData(255, 200, 10, 90, 255)]
    // Half covered: every channel, alpha too, lies half-way.
    [InlineData(128, 105, 105, 60, 255)]
    public void Merge_lays_the_second_texture_over_the_first_by_its_alpha(int alpha, int r, int g, int b, int a)
    {
        using var under = new Texture2D(2, 1, [Color.FromBytes(10, 200, 30, 255), Color.FromBytes(10, 200, 30, 255)]);
        using var over = new Texture2D(2, 1, [Color.FromBytes(200, 10, 90, (byte)alpha), Color.FromBytes(200, 10, 90, (byte)alpha)]);

        using var merged = ImageCaptureManager.Instance.MergeTexture(under, over);

        // Alpha is blended like a colour. At 128 the result is about 127 + 64.25, so 191 is
        // expected and the row's own alpha of 255 is not used.
        var expectedAlpha = alpha == 128 ? (byte)Math.Round(255 * (1 - 128 / 255f) + 128 * (128 / 255f)) : (byte)a;
        Assert.All(merged.GetPixels(), p => Assert.Equal(((byte)r, (byte)g, (byte)b, expectedAlpha), p.ToBytes()));
    }

    [Theory]
    // Pixel (red 10, green 20, blue 30, alpha 128) in each layout.
    [InlineData(TextureFormat.ARGB32, new byte[] { 128, 10, 20, 30 })]
    [InlineData(TextureFormat.RGBA32, new byte[] { 10, 20, 30, 128 })]
    // No alpha in the format: three bytes, and the pixel reads back opaque.
    [InlineData(TextureFormat.RGB24, new byte[] { 10, 20, 30 })]
    public void Trim_makes_a_texture_of_the_format_asked_for(TextureFormat format, byte[] raw)
    {
        using var source = new Texture2D(4, 4, Enumerable.Repeat(Color.FromBytes(10, 20, 30, 128), 16).ToArray());

        using var cut = ImageCaptureManager.Instance.TrimTexture2D(source, new Rect(0, 0, 2, 1), format);

        Assert.Equal(format, cut.Format);
        // The cut is two pixels of one colour, so its raw data is the pixel's bytes twice, with no
        // padding after the row.
        Assert.Equal(raw.Concat(raw), cut.GetRawData());
        Assert.Equal(format == TextureFormat.RGB24 ? (byte)255 : (byte)128, cut.GetPixel(1, 0).ToBytes().A);
    }

    [Fact]
    public void Trim_and_merge_give_32_bit_ARGB_by_default()
    {
        using var source = new Texture2D(2, 2);
        using var cut = ImageCaptureManager.Instance.TrimTexture2D(source, new Rect(0, 0, 2, 2));
        using var merged = ImageCaptureManager.Instance.MergeTexture(source, source);
        Assert.Equal((TextureFormat.ARGB32, TextureFormat.ARGB32), (cut.Format, merged.Format));
    }

    [Fact]
    public void Merge_refuses_textures_of_different_sizes()
    {
        using var under = new Texture2D(2, 2);
        using var over = new Texture2D(2, 3);

        Assert.Throws<ArgumentException>(() => ImageCaptureManager.Instance.MergeTexture(under, over));
    }

    [Fact]
    public void Without_a_window_the_captures_fail_and_the_camera_keeps_its_own_target()
    {
        using var game = new HeadlessGame(start: false);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        using var own = new RenderTexture(4, 4);
        camera.TargetTexture = own;

        Assert.Throws<InvalidOperationException>(() => ImageCaptureManager.Instance.CaptureTexture2D(camera));
        // The failed capture must leave the camera drawing to the texture it had before.
        Assert.Same(own, camera.TargetTexture);

        // Unlike the camera capture, the screen capture does not throw at the call. It returns a
        // pending task that fails once frames have run.
        var screen = ImageCaptureManager.Instance.CaptureTexture2D();
        Assert.False(screen.IsCompleted);
        game.Step(2);
        Assert.True(screen.IsFaulted);
        // A task wraps its failure in an AggregateException, so the real one is the inner
        // exception.
        Assert.IsType<InvalidOperationException>(screen.Exception!.InnerException);
    }
}
