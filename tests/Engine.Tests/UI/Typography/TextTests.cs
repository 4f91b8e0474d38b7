/*
 * Checks the layout and mesh of the Text component through its public results: Characters, Lines,
 * Vertices and ResolvedFontSize. Label builds a scene with the game's font and one label, and a
 * test then changes a property and reads a result again, which must already reflect the change.
 * LineTexts turns the laid-out lines back into strings, and Lift is a mesh modifier that counts
 * its calls. The expected numbers rest on the font's widths: at size 20 a Latin character advances
 * 10 units and a Japanese one 20.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;

namespace Engine.Tests.UI.Typography;

public class TextTests
{
    /// <summary>
    /// Anchors, position and pivot are all zero, so label coordinates run from 0 to width and from
    /// 0 at the bottom to height at the top. The caller must dispose the returned scene.
    /// </summary>
    private static (UiScene Ui, Text Label) Label(string content, float width = 400, float height = 200, int size = 20)
    {
        var ui = new UiScene();
        ui.UseGameFont();
        var canvas = ui.Canvas();
        var rt = UiScene.Rect(canvas, "Label", Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(width, height), Vector2.Zero);
        var label = rt.SceneObject.AddComponent<Text>();
        label.FontSize = size;
        label.Content = content;
        return (ui, label);
    }

    [Fact]
    public void Each_visible_character_gets_one_quad_and_the_pen_advances_along_the_line()
    {
        // Eight characters, two of them spaces: a space takes an entry and an advance but gets no
        // quad, so 6 quads make 24 vertices.
        var (ui, label) = Label("Ab パン 固定");
        using var _ = ui;

        var chars = label.Characters;
        Assert.Equal(8, chars.Count);
        Assert.Equal(6, chars.Count(c => c.IsVisible));
        Assert.Equal(6 * 4, label.Vertices.Count);
        for (var i = 1; i < chars.Count; i++)
            Assert.Equal(chars[i - 1].Position.X + chars[i - 1].Advance, chars[i].Position.X, 3);
        // Japanese characters are full width, Latin ones half width in this font.
        Assert.Equal(2 * chars[0].Advance, chars[3].Advance, 3);
        Assert.Equal(20, chars[3].Advance, 1);
        foreach (var c in chars.Where(c => c.IsVisible))
        {
            // VertexIndex is the first of a character's four vertices. Vertex 0 is at the bottom
            // left, 1 above it and 2 at the right; two units of slack let a glyph reach slightly
            // past its advance.
            var quad = label.Vertices.Skip(c.VertexIndex).Take(4).ToArray();
            Assert.True(quad[0].Position.X >= c.Position.X - 2 && quad[2].Position.X <= c.Position.X + c.Advance + 2,
                $"the quad of U+{c.Codepoint:X4} sits over its advance");
            Assert.True(quad[1].Position.Y > quad[0].Position.Y);
        }
        // Upper-left alignment: the first baseline is one ascent below the top.
        Assert.Equal(200 - ui.Engine.UI.DefaultFont!.GetAscent(20), chars[0].Position.Y, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_block_of_lines_in_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var (ui, label) = Label("abc\nde");
        using var _ = ui;
        label.Alignment = anchor;

        var lines = label.Lines;
        Assert.Equal(2, lines.Count);
        var font = ui.Engine.UI.DefaultFont!;
        // Ascent and descent are both positive distances from the baseline, hence the plus here
        // and the minus below. Two lines at size 20 make a block 40 high.
        var blockTop = lines[0].Baseline + font.GetAscent(20);
        var blockBottom = lines[1].Baseline - font.GetDescent(20);
        Assert.Equal(40, blockTop - blockBottom, 2);
        // The free height is 200 - 40 = 160, so the block's bottom is at 0 for lower, 80 for
        // middle and 160 for upper alignment. Each line is placed by its own width: "abc" is 30
        // wide and starts at 185 when centred.
        Assert.Equal(fy * (200 - 40), blockBottom, 2);
        foreach (var line in lines)
            Assert.Equal(fx * (400 - line.Width), line.X, 2);
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_between_japanese_characters_but_not_before_closing_punctuation()
    {
        var (ui, label) = Label("one two three", width: 100);
        using var _ = ui;

        // All 13 characters need 130 units, but "one two " needs only 80. The space at the break
        // stays at the end of the first line.
        Assert.Equal(new[] { "one two ", "three" }, LineTexts(label));

        label.Content = "パスワードを設定してください。";
        // 140 units hold seven full-width characters. Plain filling would give 7, 7 and a lone
        // full stop, so the second line gives up its last character and keeps six.
        label.RectTransform.SizeDelta = new Vector2(140, 200);
        var lines = LineTexts(label);
        Assert.Equal(3, lines.Length);
        Assert.Equal("パスワードを設", lines[0]);
        // The full stop may not start a line: it goes down with the character before it.
        Assert.Equal("い。", lines[2]);

        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(label.Lines);
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_inside_it()
    {
        var (ui, label) = Label("abcdefghij", width: 45);
        using var _ = ui;

        // Four characters take 40 of the 45 units and a fifth would need 50.
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, LineTexts(label));
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var (ui, label) = Label("1\n2\n3\n4", height: 50);
        using var _ = ui;

        // Two lines take 40 of the 50 units and a third would reach 60.
        Assert.Equal(new[] { "1", "2" }, LineTexts(label));
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, label.Lines.Count);
        // The four digits are counted but the three line breaks are not: a break has no entry in
        // Characters.
        Assert.Equal(4, label.Characters.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_at_which_the_text_fits()
    {
        var (ui, label) = Label("0123456789", width: 200, height: 100);
        using var _ = ui;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 10;
        label.ResizeTextMaxSize = 80;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // Ten half-width digits: a size s is 5 s wide, so 40 is the largest that fits 200.
        Assert.Equal(40f, label.ResolvedFontSize);
        Assert.True(label.Lines[0].Width <= 200.01f);

        // The upper limit wins even though 40 would still fit.
        label.ResizeTextMaxSize = 30;
        Assert.Equal(30f, label.ResolvedFontSize);
    }

    [Fact]
    public void Colour_tags_colour_the_quads_and_the_tags_themselves_are_not_shown()
    {
        var (ui, label) = Label("a<color=red>bc</color><color=#0000ff80>d</color>");
        using var _ = ui;
        label.Color = new Color(0, 0, 0, 0.5f);

        Assert.Equal("abcd", string.Concat(label.Characters.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        var colours = label.Characters.Select(c => label.Vertices[c.VertexIndex].Color).ToArray();
        // Untagged text takes the label's colour as it is. A tag replaces red, green and blue,
        // while its alpha is multiplied by the label's: 128/255 * 0.5 is about 0.25 for the last
        // character.
        Assert.Equal(new Color(0, 0, 0, 0.5f), colours[0]);
        Assert.Equal(new Color(1, 0, 0, 0.5f), colours[1]);
        Assert.Equal(Color.FromBytes(0, 0, 255, 128) with { A = 128 / 255f * 0.5f }, colours[3]);
        // Source indices count the hidden tags: "b" follows the 11 characters of the first tag at
        // 12, and "d" comes after a closing tag of 8 and an opening one of 17, at 39.
        Assert.Equal(new[] { 0, 12, 13, 39 }, label.Characters.Select(c => c.SourceIndex));

        label.SupportRichText = false;
        // With mark-up off, each character of the tags is laid out as ordinary text.
        Assert.Equal(label.Content.Length, label.Characters.Count);
    }

    [Fact]
    public void Moved_vertices_stay_until_the_label_changes_and_a_mesh_modifier_runs_on_every_rebuild()
    {
        var (ui, label) = Label("ab");
        using var _ = ui;
        var before = label.Vertices[0].Position;
        // The list is the label's live mesh, so what is written into it shows in later reads of
        // Vertices until a rebuild replaces it.
        var verts = label.Vertices;
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            v.Position += new Vector3(0, 50, 0);
            verts[i] = v;
        }
        Assert.Equal(before.Y + 50, label.Vertices[0].Position.Y, 3);

        label.ForceMeshUpdate();
        Assert.Equal(before, label.Vertices[0].Position);

        var lift = label.SceneObject.AddComponent<Lift>();
        label.SetVerticesDirty();
        // Reading Vertices after the label was marked dirty rebuilds the mesh and runs the
        // modifier on it.
        Assert.Equal(before.Y + 10, label.Vertices[0].Position.Y, 3);
        label.Content = "abc";
        Assert.Equal(12, label.Vertices.Count);
        Assert.Equal(before.Y + 10, label.Vertices[0].Position.Y, 3);
        // One call for the dirty mark and one for the new content; repeated reads in between reuse
        // the mesh. The lift stays at 10 and does not add up to 20, because each rebuild starts
        // from fresh vertices.
        Assert.Equal(2, lift.Calls);

        // A disabled modifier is passed over, so the rebuilt quad returns to its unlifted place.
        lift.Enabled = false;
        label.ForceMeshUpdate();
        Assert.Equal(before, label.Vertices[0].Position);
    }

    [Fact]
    public void An_empty_label_has_no_characters_and_no_preferred_height()
    {
        var (ui, label) = Label("");
        using var _ = ui;

        Assert.Empty(label.Characters);
        Assert.Empty(label.Vertices);
        // No text means a height of zero, not the height of one blank line.
        Assert.Equal(0f, label.PreferredHeight);
    }

    [Fact]
    public void A_character_the_font_lacks_is_shown_as_a_question_mark_and_logged_once()
    {
        // Capturing starts before the label exists, so a message logged at any point of its set-up
        // or layout is seen.
        using var capture = Engine.Diagnostics.Log.Capture();
        var (ui, label) = Label("a\u2603b\u2603");
        using var _ = ui;

        var chars = label.Characters;
        Assert.Equal(4, chars.Count);
        Assert.All(chars, c => Assert.True(c.IsVisible));
        Assert.Equal(ui.Engine.UI.DefaultFont!.GetAdvance('?', 20), chars[1].Advance, 3);
        var name = ui.Engine.UI.DefaultFont!.Name;
        // The missing character occurs twice in the label, yet only one message may name it
        // together with the font.
        Assert.Single(capture.Messages(), m => m.Contains("U+2603") && m.Contains(name));
    }

    [Fact]
    public void A_label_without_any_font_shows_nothing_and_says_so()
    {
        // UseGameFont is left out on purpose here, so the label has neither a font of its own nor
        // a default to fall back on.
        using var ui = new UiScene();
        using var capture = Engine.Diagnostics.Log.Capture();
        var label = UiScene.Rect(ui.Canvas(), "Orphan").SceneObject.AddComponent<Text>();
        label.Content = "x";

        Assert.Empty(label.Vertices);
        Assert.True(capture.Contains("'Orphan' has no font"));
    }

    /// <summary>
    /// FirstCharacter and CharacterCount index into Characters, not into Content, so tags and line
    /// breaks do not shift them: in "one two three" the second line is 5 characters from index 8.
    /// </summary>
    private static string[] LineTexts(Text label)
    {
        var chars = label.Characters;
        return label.Lines.Select(l => string.Concat(chars.Skip(l.FirstCharacter).Take(l.CharacterCount)
            .Select(c => char.ConvertFromUtf32(c.Codepoint)))).ToArray();
    }

    private sealed class Lift : Component, IMeshModifier
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Shifts the vertices in place, on top of whatever the list already holds.
        /// </summary>
        public void ModifyMesh(List<UIVertex> vertices)
        {
            Calls++;
            for (var i = 0; i < vertices.Count; i++)
            {
                var v = vertices[i];
                v.Position += new Vector3(0, 10, 0);
                vertices[i] = v;
            }
        }
    }
}
