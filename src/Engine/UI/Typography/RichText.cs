using System.Text;

namespace Engine.UI.Typography;

/// <summary>Reads the colour mark-up of rich text: <c>&lt;color=red&gt;…&lt;/color&gt;</c>, <c>#rrggbb</c> and <c>#rrggbbaa</c>, nested.</summary>
/// <remarks>
/// Tag names are case-insensitive; the value may be quoted. A tag that is not closed, a closing tag without an opening
/// one, or an unknown colour is not mark-up: it stays in the text as written.
/// </remarks>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF),
        ["black"] = Hex(0x000000),
        ["blue"] = Hex(0x0000FF),
        ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF),
        ["darkblue"] = Hex(0x0000A0),
        ["fuchsia"] = Hex(0xFF00FF),
        ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080),
        ["gray"] = Hex(0x808080),
        ["lightblue"] = Hex(0xADD8E6),
        ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF),
        ["maroon"] = Hex(0x800000),
        ["navy"] = Hex(0x000080),
        ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500),
        ["purple"] = Hex(0x800080),
        ["red"] = Hex(0xFF0000),
        ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080),
        ["white"] = Hex(0xFFFFFF),
        ["yellow"] = Hex(0xFFFF00),
    };

    /// <summary>Splits marked-up text into runs of one colour; text outside any tag has <paramref name="baseColor"/>.</summary>
    public static List<RichTextSpan> Parse(string text, Color baseColor)
    {
        var tags = FindTags(text);
        var spans = new List<RichTextSpan>();
        var colors = new Stack<Color>();
        var run = new StringBuilder();
        var runStart = 0;
        var at = 0;
        var current = baseColor;

        void Flush(int next)
        {
            if (run.Length > 0)
                spans.Add(new RichTextSpan(run.ToString(), current, runStart, colors.Count > 0));
            run.Clear();
            runStart = next;
        }

        foreach (var tag in tags)
        {
            if (!tag.Matched)
                continue;
            run.Append(text, at, tag.Start - at);
            Flush(tag.Start + tag.Length);
            if (tag.Color is { } c)
                colors.Push(c);
            else
                colors.Pop();
            current = colors.Count > 0 ? colors.Peek() : baseColor;
            at = tag.Start + tag.Length;
        }
        run.Append(text, at, text.Length - at);
        Flush(text.Length);
        return spans;
    }

    /// <summary>The text without its mark-up.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var span in Parse(text, Color.White))
            sb.Append(span.Text);
        return sb.ToString();
    }

    /// <summary>The colour a tag value names (a colour name or a hex value), if it names one.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        if (value.StartsWith('#'))
            return value.Length is 7 or 9 && Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    private static List<Tag> FindTags(string text)
    {
        var tags = new List<Tag>();
        var open = new Stack<int>();
        for (var i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i + 1))
        {
            var close = text.IndexOf('>', i + 1);
            if (close < 0)
                break;
            var body = text.AsSpan(i + 1, close - i - 1);
            if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                var tag = new Tag(i, close - i + 1, null);
                if (open.Count > 0)
                {
                    var o = open.Pop();
                    tags[o] = tags[o] with { Matched = true };
                    tag = tag with { Matched = true };
                }
                tags.Add(tag);
            }
            else if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) &&
                     TryParseColor(Unquote(body[6..].ToString()), out var color))
            {
                open.Push(tags.Count);
                tags.Add(new Tag(i, close - i + 1, color));
            }
        }
        return tags;
    }

    private static string Unquote(string v) =>
        v.Length >= 2 && v[0] == v[^1] && v[0] is '"' or '\'' ? v[1..^1] : v;

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>An opening tag (with its colour) or a closing tag (colour none) found in the text.</summary>
    private readonly record struct Tag(int Start, int Length, Color? Color, bool Matched = false);
}
