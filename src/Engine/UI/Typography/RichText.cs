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
        var runs = new List<RichTextRun>();
        ParseRuns(text, baseColor, runs);
        var spans = new List<RichTextSpan>(runs.Count);
        foreach (var r in runs)
            spans.Add(new RichTextSpan(text.Substring(r.Start, r.Length), r.Color, r.Start, r.IsTagged));
        return spans;
    }

    /// <summary>Fills <paramref name="runs"/> with the runs of one colour, as places in <paramref name="text"/>.</summary>
    /// <remarks>Every run is a stretch of the source between tags, so nothing is copied; the text generator reads
    /// through this on every rebuild and allocates nothing once its lists have grown.</remarks>
    internal static void ParseRuns(string text, Color baseColor, List<RichTextRun> runs)
    {
        runs.Clear();
        if (!text.Contains('<'))
        {
            if (text.Length > 0)
                runs.Add(new RichTextRun(0, text.Length, baseColor, false));
            return;
        }
        var tags = tagScratch ??= new List<Tag>();
        var colors = colorScratch ??= new Stack<Color>();
        colors.Clear();
        FindTags(text, tags);
        var runStart = 0;
        var current = baseColor;
        foreach (var tag in tags)
        {
            if (!tag.Matched)
                continue;
            if (tag.Start > runStart)
                runs.Add(new RichTextRun(runStart, tag.Start - runStart, current, colors.Count > 0));
            if (tag.Color is { } c)
                colors.Push(c);
            else
                colors.Pop();
            current = colors.Count > 0 ? colors.Peek() : baseColor;
            runStart = tag.Start + tag.Length;
        }
        if (text.Length > runStart)
            runs.Add(new RichTextRun(runStart, text.Length - runStart, current, colors.Count > 0));
    }

    [ThreadStatic] private static List<Tag>? tagScratch;
    [ThreadStatic] private static Stack<Color>? colorScratch;
    [ThreadStatic] private static Stack<int>? openScratch;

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

    private static void FindTags(string text, List<Tag> tags)
    {
        tags.Clear();
        var open = openScratch ??= new Stack<int>();
        open.Clear();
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
                     TryParseColor(Unquote(body[6..]), out var color))
            {
                open.Push(tags.Count);
                tags.Add(new Tag(i, close - i + 1, color));
            }
        }
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && v[0] == v[^1] && v[0] is '"' or '\'' ? v[1..^1] : v;

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.StartsWith('#'))
            return value.Length is 7 or 9 && Color.TryParseHex(value, out color);
        return NamedBySpan.TryGetValue(value, out color);
    }

    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan =
        Named.GetAlternateLookup<ReadOnlySpan<char>>();

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>A run of one colour as a place in the marked-up text.</summary>
    internal readonly record struct RichTextRun(int Start, int Length, Color Color, bool IsTagged);

    /// <summary>An opening tag (with its colour) or a closing tag (colour none) found in the text.</summary>
    private readonly record struct Tag(int Start, int Length, Color? Color, bool Matched = false);
}
