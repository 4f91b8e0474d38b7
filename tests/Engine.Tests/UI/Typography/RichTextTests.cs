/*
 * Checks how RichText turns colour mark-up into runs of text. Each table row goes through Parse
 * with a fixed base colour, and the resulting spans are compared by text, by colour and by their
 * place in the source. Strip is checked separately, for the plain text it leaves.
 */
using Engine.UI.Typography;

namespace Engine.Tests.UI.Typography;

public class RichTextTests
{
    /// <summary>
    /// Matches none of the colours the tags name, so a run that comes out as "base" did not get its
    /// colour from a tag.
    /// </summary>
    private static readonly Color Base = new(0.1f, 0.2f, 0.3f);

    public static TheoryData<string, string[], string[]> Cases => new()
    {
        // marked-up text, expected runs, expected colours (hex, "base" for the base colour)
        { "plain", new[] { "plain" }, new[] { "base" } },
        { "<color=yellow>warn</color>", new[] { "warn" }, new[] { "ffff00ff" } },
        { "a<color=red>b</color>c", new[] { "a", "b", "c" }, new[] { "base", "ff0000ff", "base" } },
        { "<color=#00ff00>x<color=#0000ff80>y</color>z</color>", new[] { "x", "y", "z" }, new[] { "00ff00ff", "0000ff80", "00ff00ff" } },
        { "<COLOR=\"Orange\">o</color>", new[] { "o" }, new[] { "ffa500ff" } },
        { "<color=grey>g</color><color=gray>h</color>", new[] { "g", "h" }, new[] { "808080ff", "808080ff" } },
        // Not mark-up: shown as written.
        { "<color=red>open", new[] { "<color=red>open" }, new[] { "base" } },
        { "close</color>", new[] { "close</color>" }, new[] { "base" } },
        { "<color=nope>x</color>", new[] { "<color=nope>x</color>" }, new[] { "base" } },
        { "<color=#12345>x</color>", new[] { "<color=#12345>x</color>" }, new[] { "base" } },
        { "<b>bold</b> 1 < 2", new[] { "<b>bold</b> 1 < 2" }, new[] { "base" } },
        { "<color=red>a<color=blue>b</color>", new[] { "<color=red>a", "b" }, new[] { "base", "0000ffff" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_become_runs_and_anything_else_stays_text(string text, string[] runs, string[] colours)
    {
        var spans = RichText.Parse(text, Base);

        Assert.Equal(runs, spans.Select(s => s.Text));
        Assert.Equal(colours, spans.Select(s => s.Color == Base ? "base" : Hex(s.Color)));
        // SourceIndex counts in the marked-up text, tags included: in "a<color=red>b</color>c" the
        // runs start at 0, 12 and 21.
        foreach (var s in spans)
            Assert.Equal(s.Text, text.Substring(s.SourceIndex, s.Text.Length));
    }

    [Fact]
    public void Stripping_leaves_only_the_shown_text()
    {
        Assert.Equal("Loadに失敗しました。 path = x", RichText.Strip("<color=red>Loadに失敗しました。 path = x</color>"));
        Assert.Equal("", RichText.Strip("<color=red></color>"));
    }

    /// <summary>
    /// Two lower-case digits per channel with alpha last, so opaque yellow reads ffff00ff.
    /// </summary>
    private static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"{r:x2}{g:x2}{b:x2}{a:x2}";
    }
}
