/*
 * Checks the font reader against the game's own font file: which characters it has, how text
 * measures, how glyphs become bitmaps and which files it refuses. Expected values come from a
 * second character map reader, from fixed sizes or from the glyph outlines. None of it opens a
 * window.
 */
using System.Numerics;
using Engine.UI.Typography;

namespace Engine.Tests.UI.Typography;

public class FontTests
{
    [Fact]
    public void The_engine_reads_the_same_character_map_as_an_independent_reader()
    {
        var bytes = File.ReadAllBytes(UiScene.FontPath);
        var cmap = IndependentCmap.Read(bytes);
        var font = Font.FromBytes(bytes, "ui");

        // The second argument is a count, so this covers 1 to 0xFFFE and leaves out 0 and 0xFFFF.
        var present = Enumerable.Range(1, 0xFFFE).Where(cmap.Has).ToHashSet();
        // Ten are enough to show a pattern in the failure message.
        var disagreements = Enumerable.Range(1, 0xFFFE).Where(cp => font.HasCharacter(cp) != present.Contains(cp)).Take(10).ToArray();

        Assert.Empty(disagreements);
        // Equal counts also rule out characters the font lists outside the compared range.
        Assert.Equal(font.Characters.Count, present.Count);
    }

    [Fact]
    public void Measuring_needs_no_window_and_scales_with_the_size()
    {
        using var font = Font.Load(UiScene.FontPath);

        Assert.Equal(new Vector2(60, 20), font.MeasureString("パンケ", 20));
        // Three letters of 10 give the width 30; the empty middle line counts, so three lines of
        // 20 give 60.
        Assert.Equal(new Vector2(30, 60), font.MeasureString("abc\n\nxy", 20));
        Assert.Equal(new Vector2(60, 120), font.MeasureString("abc\n\nxy", 40));
        Assert.Equal(20f, font.GetAscent(20) + font.GetDescent(20), 3);
        Assert.True(font.GetAscent(20) > font.GetDescent(20));
    }

    [Fact]
    public void Rasterized_glyph_bitmaps_start_at_the_whole_pixel_corner_of_their_outline_box()
    {
        // The renderer maps each quad (the outline box) into its bitmap assuming exactly this.
        using var font = Font.Load(UiScene.FontPath, 48);
        var atlas = font.AtlasFor(48);
        var file = font.File;
        foreach (var cp in new[] { 'A', 'g', 'j', 'あ', '固', '。', '■', '！' })
        {
            var sprite = atlas.Get(cp);
            Assert.NotNull(sprite);
            var box = file.Box(file.GlyphIndex(cp));
            var s = sprite.Value;
            // Outlines count y upwards and bitmaps downwards, so the top comes from -YMax: a
            // scaled YMax of 10.3 gives -11. Right and bottom edges round up, so the bitmap covers
            // the whole box.
            Assert.Equal((int)MathF.Floor(box.XMin * atlas.Scale), s.Left);
            Assert.Equal((int)MathF.Floor(-box.YMax * atlas.Scale), s.Top);
            Assert.Equal((int)MathF.Ceiling(box.XMax * atlas.Scale) - s.Left, s.Width);
            Assert.Equal((int)MathF.Ceiling(-box.YMin * atlas.Scale) - s.Top, s.Height);
        }
        Assert.Null(atlas.Get(' '));
        Assert.Null(atlas.Get(0x2603));
    }

    /// <summary>
    /// A size equal to a raster uses that raster, as 24 shows; 200 is above 96 and still gets 96.
    /// </summary>
    [Theory]
    [InlineData(10f, 24)]
    [InlineData(24f, 24)]
    [InlineData(30f, 48)]
    [InlineData(200f, 96)]
    public void Glyphs_are_drawn_from_the_smallest_raster_not_below_the_size_on_screen(float pixels, int raster)
    {
        using var font = Font.Load(UiScene.FontPath);

        Assert.Equal(raster, font.AtlasFor(pixels).RasterSize);
    }

    [Fact]
    public void A_file_that_is_not_a_truetype_font_is_refused_with_a_reason()
    {
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(new byte[64], "zeros"));
        Assert.Contains("not a TrueType font", e.Message);
        // The first 200 bytes are genuine, so this gets past a check of the opening bytes alone.
        var truncated = File.ReadAllBytes(UiScene.FontPath)[..200];
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(truncated, "cut"));
    }
}
