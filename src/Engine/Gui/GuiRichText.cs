/*
 * Turns tagged text into lines of coloured runs in one left-to-right scan. Parse keeps a stack of
 * open colours and a buffer of plain characters, while TryTag cuts out a candidate tag and
 * TryColour resolves its value. The buffer is flushed before the line or colour changes, which
 * keeps each run to one colour. Gui.RichTextWrapped draws the result and picks its layout by the
 * number of runs in a line.
 */
namespace Engine.Gui;

/// <summary>Splits text with colour tags ("&lt;color=red&gt;…&lt;/color&gt;", "&lt;color=#rrggbb[aa]&gt;") into coloured runs, line by line.</summary>
/// <remarks>Tags nest; bold, italic and size tags are dropped; a tag that does not parse stays as text.</remarks>
internal static class GuiRichText
{
    /// <summary>One piece of a line in one colour; a null colour means the current text colour.</summary>
    public readonly record struct Run(string Text, Color? Color);

    /// <summary>
    /// Keys match in any case, so "Red" and "RED" find the same entry.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1f, 0f, 0f),
        ["yellow"] = new(1f, 0.92f, 0.016f),
        ["green"] = new(0f, 0.5f, 0f),
        ["lime"] = new(0f, 1f, 0f),
        ["blue"] = new(0f, 0f, 1f),
        ["white"] = new(1f, 1f, 1f),
        ["black"] = new(0f, 0f, 0f),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["cyan"] = new(0f, 1f, 1f),
        ["aqua"] = new(0f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f),
        ["orange"] = new(1f, 0.65f, 0f),
        ["brown"] = new(0.65f, 0.16f, 0.16f),
        ["purple"] = new(0.5f, 0f, 0.5f),
        ["silver"] = new(0.75f, 0.75f, 0.75f),
        ["navy"] = new(0f, 0f, 0.5f),
        ["teal"] = new(0f, 0.5f, 0.5f),
        ["olive"] = new(0.5f, 0.5f, 0f),
        ["maroon"] = new(0.5f, 0f, 0f),
        ["lightblue"] = new(0.68f, 0.85f, 0.9f),
        ["darkblue"] = new(0f, 0f, 0.63f),
    };

    /// <summary>
    /// Matched against the whole tag; an opening size tag carries a value, so Parse tests it by
    /// prefix instead.
    /// </summary>
    private static readonly string[] DroppedTags = ["b", "/b", "i", "/i", "/size"];

    /// <summary>The text as lines of runs; a colour opened on one line carries over to the next.</summary>
    public static List<List<Run>> Parse(string text)
    {
        // Starting with one empty line keeps lines[^1] valid; empty text returns that single line
        // without runs.
        var lines = new List<List<Run>> { new() };
        var colours = new Stack<Color>();
        var current = new System.Text.StringBuilder();

        // Reads the colour from the top of the stack, so it must run before a push or pop. An
        // empty buffer adds no run, which leaves blank lines with a count of 0.
        void Flush()
        {
            if (current.Length == 0)
                return;
            lines[^1].Add(new Run(current.ToString(), colours.Count > 0 ? colours.Peek() : null));
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                lines.Add(new List<Run>());
                i++;
                continue;
            }
            // A '<' that no branch below consumes is appended like any character, so "a < b"
            // survives whole.
            if (ch == '<' && TryTag(text, i, out var tag, out var end))
            {
                // "a<color=red>b</color>c" gives "a" without colour, "b" in red and "c" without
                // colour.
                if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColour(tag[6..], out var c))
                {
                    Flush();
                    colours.Push(c);
                    i = end;
                    continue;
                }
                if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colours.Count > 0)
                {
                    Flush();
                    colours.Pop();
                    i = end;
                    continue;
                }
                // No flush here, since the colour stays the same: "a<b>b</b>" becomes the single
                // run "ab".
                if (Array.Exists(DroppedTags, t => t.Equals(tag, StringComparison.OrdinalIgnoreCase)) ||
                    tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
                {
                    i = end;
                    continue;
                }
            }
            // Dropping '\r' makes "\r\n" break lines just as "\n" does.
            if (ch != '\r')
                current.Append(ch);
            i++;
        }
        Flush();
        return lines;
    }

    /// <summary>Text without any tag this parser understands.</summary>
    public static string Strip(string text) =>
        string.Join('\n', Parse(text).Select(line => string.Concat(line.Select(r => r.Text))));

    private static bool TryTag(string text, int start, out string tag, out int end)
    {
        // A tag must close on its own line. For "<b>x" at 0, close is 2, the tag is "b" and end is
        // 3, the first character after it.
        var close = text.IndexOf('>', start + 1);
        var newline = text.IndexOf('\n', start + 1);
        if (close < 0 || (newline >= 0 && newline < close))
        {
            tag = "";
            end = start;
            return false;
        }
        tag = text.Substring(start + 1, close - start - 1).Trim();
        end = close + 1;
        return tag.Length > 0;
    }

    private static bool TryColour(string value, out Color colour)
    {
        // Quotes are trimmed, so color="red" works too; the '#' stays on for the hex parser.
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#'))
            return Color.TryParseHex(value, out colour);
        return Named.TryGetValue(value, out colour);
    }
}
