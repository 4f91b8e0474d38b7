/*
 * Checks the font file used by the UI tests and the engine's reading, measuring and rasterizing of
 * it. IndependentCmap parses the raw bytes without the engine, so it can show that the listed
 * texts are covered and also serve as a reference for the engine's own parser. The other tests go
 * through Font and compare measurements, glyph bitmaps and raster choices with fixed values. Those
 * values depend on the file at UiScene.FontPath, so a different font can change what is expected.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.UI.Typography;

namespace Engine.Tests.UI.Typography;

public class FontTests
{
    /// <summary>Every text with characters beyond ASCII that the game, its framework and their tools show.</summary>
    private static readonly string[] ShownTexts =
    {
        "パンケーキ", "固定オフセット", "デバッグ", "デバッグON/OFF", "固定されたパンケーキの色変更", "全パンケーキ固定",
        "難易度固定", "開始時の枚数", "セーブデータ削除", "デバッグメニュー", "タイトルに戻る", "積み数＋１０",
        "広告＆デバッグ非表示", "■", "Loadに失敗しました。 path = ", "Boot送信前", "Boot送信後",
        "<color=blue>{0}さん、こんにちは！</color>", "<color=red>パスワードが違います</color>",
        "パスワードを入力してユーザーデータをロードしてください", "パスワードを設定してください",
        "ユーザー名、パスワードを設定して、ユーザー情報を作成してください", "ユーザー情報 登録", "ロード ユーザーデータ",
        "設定したパスワードを入力", "！！！ 暗号化 -> 保存 ！！！", "！！！ 読込 -> 複合化 ！！！",
    };

    [Fact]
    public void Every_character_of_the_texts_the_game_shows_is_in_the_fonts_character_map()
    {
        var cmap = IndependentCmap.Read(File.ReadAllBytes(UiScene.FontPath));

        // Works on runes, so a character stored as a surrogate pair is looked up as one code
        // point. Printing the code points makes a failure name exactly what the font lacks.
        var missing = ShownTexts.SelectMany(t => t.EnumerateRunes()).Where(r => r.Value > 0x7E && !cmap.Has(r.Value))
            .Select(r => $"U+{r.Value:X4} {r}").Distinct().ToArray();

        Assert.Empty(missing);
        // The subset holds the kana and the level 1 kanji, not just the characters above.
        Assert.All(new[] { 'ぁ', 'ゖ', 'ァ', 'ヶ', '亜', '腕', '漢', '字', 'Ａ', 'ｚ', 'é' }, c => Assert.True(cmap.Has(c), $"{c}"));
    }

    [Fact]
    public void The_engine_reads_the_same_character_map_as_an_independent_reader()
    {
        var bytes = File.ReadAllBytes(UiScene.FontPath);
        var cmap = IndependentCmap.Read(bytes);
        var font = Font.FromBytes(bytes, "ui");

        // Range takes a start and a count, so this asks for 1 to 0xFFFE.
        var present = Enumerable.Range(1, 0xFFFE).Where(cmap.Has).ToHashSet();
        var disagreements = Enumerable.Range(1, 0xFFFE).Where(cp => font.HasCharacter(cp) != present.Contains(cp)).Take(10).ToArray();

        Assert.Empty(disagreements);
        // The loop cannot see characters the engine lists outside that range; comparing the totals
        // does.
        Assert.Equal(font.Characters.Count, present.Count);
    }

    [Fact]
    public void Measuring_needs_no_window_and_scales_with_the_size()
    {
        using var font = Font.Load(UiScene.FontPath);

        // A full-width character is as wide as the size and a half-width one half of that: 3 x 20
        // and 3 x 10. Height is lines times size, and the empty line counts, giving 3 x 20 = 60.
        Assert.Equal(new Vector2(60, 20), font.MeasureString("パンケ", 20));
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
            // The box has y pointing up and the bitmap has y pointing down, hence the negated
            // values. Edges round outwards: a scaled top of 17.3 gives Top -18, a scaled bottom of
            // -2.2 gives 3, and the height is 3 + 18 = 21.
            var box = file.Box(file.GlyphIndex(cp));
            var s = sprite.Value;
            Assert.Equal((int)MathF.Floor(box.XMin * atlas.Scale), s.Left);
            Assert.Equal((int)MathF.Floor(-box.YMax * atlas.Scale), s.Top);
            Assert.Equal((int)MathF.Ceiling(box.XMax * atlas.Scale) - s.Left, s.Width);
            Assert.Equal((int)MathF.Ceiling(-box.YMin * atlas.Scale) - s.Top, s.Height);
        }
        // Null means there is no bitmap for the code point, so callers have to check before
        // drawing.
        Assert.Null(atlas.Get(' '));
        Assert.Null(atlas.Get(0x2603));
    }

    /// <summary>
    /// The cases lie below the smallest raster, exactly on one, between two and above the largest.
    /// 30 takes 48 so that glyphs shrink rather than stretch; 200 has nothing larger to take and
    /// stays at 96.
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
        // The first 200 bytes keep the real file header, so this input has to be refused for its
        // missing data, with the same exception type.
        var truncated = File.ReadAllBytes(UiScene.FontPath)[..200];
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(truncated, "cut"));
    }

    /// <summary>A character-map reader written apart from the engine's: looks each code point up in the raw tables.</summary>
    private sealed class IndependentCmap
    {
        private readonly byte[] data;
        /// <summary>
        /// Both formats are held as absolute offsets into data, with -1 for a subtable that was not
        /// found.
        /// </summary>
        private readonly int format4;
        private readonly int format12;

        private IndependentCmap(byte[] data, int format4, int format12)
        {
            this.data = data;
            this.format4 = format4;
            this.format12 = format12;
        }

        /// <summary>
        /// Walks the table directory: the table count is at byte 4, and 16-byte records follow from
        /// byte 12 with the tag first and the offset 8 bytes in. Numbers are big-endian.
        /// </summary>
        public static IndependentCmap Read(byte[] data)
        {
            int cmap = -1;
            var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (var i = 0; i < tables; i++)
                if (System.Text.Encoding.ASCII.GetString(data, 12 + 16 * i, 4) == "cmap")
                    cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 16 * i + 8));
            Assert.True(cmap > 0, "the font has a cmap table");
            int f4 = -1, f12 = -1;
            var subtables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
            for (var i = 0; i < subtables; i++)
            {
                // Subtable records are 8 bytes each, and their offsets count from the start of the
                // cmap table, not of the file.
                var at = cmap + 4 + 8 * i;
                var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
                var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
                var format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
                // Platform 0 is Unicode and 3 is Windows. If several subtables match, the last one
                // is kept.
                if (platform is 0 or 3 && format == 4)
                    f4 = offset;
                if (platform is 0 or 3 && format == 12)
                    f12 = offset;
            }
            return new IndependentCmap(data, f4, f12);
        }

        /// <summary>
        /// Glyph 0 is the missing-glyph entry in TrueType, so it means that the character is
        /// absent.
        /// </summary>
        public bool Has(int cp) => Glyph(cp) != 0;

        private int Glyph(int cp)
        {
            // Format 12 is preferred because it also reaches beyond 0xFFFF. Its groups of first
            // code, last code and first glyph are sorted, which allows the binary search. With a
            // group 65 to 90 starting at glyph 34, code 67 gives 36.
            if (format12 >= 0)
            {
                var groups = (int)U32(format12 + 12);
                int lo = 0, hi = groups - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) / 2;
                    var g = format12 + 16 + mid * 12;
                    if (cp < U32(g))
                        hi = mid - 1;
                    else if (cp > U32(g + 4))
                        lo = mid + 1;
                    else
                        return (int)(U32(g + 8) + (cp - U32(g)));
                }
                return 0;
            }
            if (cp > 0xFFFF)
                return 0;
            var segX2 = U16(format4 + 6);
            for (var s = 0; s < segX2; s += 2)
            {
                // The segment arrays lie one after another, each segX2 bytes long, and s is a byte
                // offset into all of them. Two bytes of padding follow the end codes, hence 16
                // instead of 14.
                int end = U16(format4 + 14 + s), start = U16(format4 + 16 + segX2 + s);
                // Segments are sorted by end code, so the first one not ending before cp is the
                // only candidate; if it starts later, cp falls into a gap.
                if (cp > end)
                    continue;
                if (cp < start)
                    return 0;
                // Signed, and the sum wraps at 16 bits: code 65 with a delta of -29 gives glyph
                // 36.
                var delta = (short)U16(format4 + 16 + 2 * segX2 + s);
                var rangeAt = format4 + 16 + 3 * segX2 + s;
                var range = U16(rangeAt);
                if (range == 0)
                    return (cp + delta) & 0xFFFF;
                // The range value counts bytes from its own position in the file, so the address
                // starts at rangeAt. A stored 0 is returned without the delta, or a missing
                // character would look present.
                var g = U16(rangeAt + range + 2 * (cp - start));
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }

        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

        /// <summary>
        /// Stays unsigned; comparing it with an int widens both to long, so large values do not
        /// turn negative.
        /// </summary>
        private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
    }
}
