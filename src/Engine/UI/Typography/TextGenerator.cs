/*
 * Turns a string and its settings into positioned character quads, or only into a preferred width
 * or height. Each job runs in the same order: Read turns the content into measured items at one
 * size, BreakLines cuts them into lines, and LineWidth measures a line. Best fit repeats these
 * steps at several trial sizes before the real pass. The steps pass their results through the
 * scratch lists items, runs and breaks, which every job overwrites, so one instance serves one
 * call at a time. Only Generate touches the public results; measuring leaves them alone.
 */
using System.Numerics;

namespace Engine.UI.Typography;

/// <summary>Lays out text in a rectangle: colour tags, line breaks, wrapping, alignment, truncation and best fit.</summary>
/// <remarks>Works in the label's units from the font's own metrics, so results are the same with or without a window.</remarks>
internal sealed class TextGenerator
{
    /// <summary>
    /// Slack in the width and height comparisons, so float rounding does not wrap or drop text that
    /// exactly fills the rectangle.
    /// </summary>
    private const float Epsilon = 0.01f;
    /// <summary>
    /// Characters that may not begin a line, consulted only for a pair without spaces in which at
    /// least one side is CJK.
    /// </summary>
    private const string NoLineStart = "、。，．・：；？！ー‐ゝゞヽヾ々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ」』）］｝〕〉》】〙〗!),.:;?]}";
    private const string NoLineEnd = "「『（［｛〔〈《【〘〖([{";

    private readonly List<Item> items = new();
    private readonly List<RichText.RichTextRun> runs = new();
    /// <summary>
    /// Ranges of indices into items with the end exclusive. A newline item falls between two ranges
    /// and belongs to neither.
    /// </summary>
    private readonly List<(int Start, int End)> breaks = new();

    /// <summary>The characters shown by the last <see cref="Generate"/>.</summary>
    public List<TextCharacter> Characters { get; } = new();

    /// <summary>The lines shown by the last <see cref="Generate"/>.</summary>
    public List<TextLine> Lines { get; } = new();

    /// <summary>The code point whose glyph each quad of the last <see cref="Generate"/> shows, one per quad.</summary>
    public List<int> QuadCodepoints { get; } = new();

    /// <summary>The size the last <see cref="Generate"/> used (the best fit when asked for).</summary>
    public float UsedSize { get; private set; }

    /// <summary>Lays out the text and appends its glyph quads to <paramref name="vertices"/>.</summary>
    public void Generate(in TextSettings s, List<UIVertex> vertices)
    {
        Characters.Clear();
        Lines.Clear();
        QuadCodepoints.Clear();
        var size = s.BestFit ? BestFitSize(s) : s.Size;
        UsedSize = size;
        // Best fit leaves items at the last size it tried, which may be one that failed, so they
        // are read again at the chosen size.
        Read(s, size);
        BreakLines(s.Wrap ? s.Rect.Width : float.PositiveInfinity);

        var lineHeight = size * s.LineSpacing;
        var shown = breaks.Count;
        if (s.Truncate)
        {
            // Only whole lines that fit; a label too short for one line shows none.
            shown = 0;
            // The last line needs only its own size, not the spacing below it. At size 20, spacing
            // 1 and height 50, two lines need 40 and fit, while a third would need 60.
            while (shown < breaks.Count && shown * lineHeight + size <= s.Rect.Height + Epsilon)
                shown++;
        }
        var blockHeight = shown == 0 ? 0 : (shown - 1) * lineHeight + size;
        // The anchor counts row by row, three to a row: value 4 gives 4 / 3 = 1 and 4 % 3 = 1, the
        // middle in both directions.
        var vAlign = (int)s.Alignment / 3;
        var hAlign = (int)s.Alignment % 3;
        var top = vAlign switch
        {
            0 => s.Rect.YMax,
            1 => s.Rect.Center.Y + blockHeight / 2f,
            _ => s.Rect.YMin + blockHeight,
        };
        var ascent = s.Font.GetAscent(size);
        var file = s.Font.File;
        var scale = file.ScaleFor(size);

        for (var li = 0; li < shown; li++)
        {
            var (start, end) = breaks[li];
            var width = LineWidth(start, end);
            var x = hAlign switch
            {
                0 => s.Rect.XMin,
                1 => s.Rect.Center.X - width / 2f,
                _ => s.Rect.XMax - width,
            };
            // Y grows upwards, so later lines are subtracted from the top.
            var baseline = top - li * lineHeight - ascent;
            // The width leaves out trailing spaces but the character count includes them. The
            // empty line after a final newline starts past the last item, so its source index is
            // the content's length.
            Lines.Add(new TextLine(x, baseline, width, Characters.Count, end - start,
                start < items.Count ? items[start].Source : s.Content.Length));
            var pen = x;
            for (var i = start; i < end; i++)
            {
                var it = items[i];
                var box = it.Glyph == 0 ? default : file.Box(it.Glyph);
                var visible = !box.IsEmpty;
                var vertexIndex = -1;
                if (visible)
                {
                    vertexIndex = vertices.Count;
                    var min = new Vector2(pen + box.XMin * scale, baseline + box.YMin * scale);
                    var max = new Vector2(pen + box.XMax * scale, baseline + box.YMax * scale);
                    // Corners run bottom left, top left, top right, bottom right, with texture
                    // coordinates relative to the glyph's own box. The code point below must be
                    // added along with them, or later quads would pair with the wrong glyph.
                    vertices.Add(new UIVertex(new Vector3(min.X, min.Y, 0), it.Color, new Vector2(0, 0)));
                    vertices.Add(new UIVertex(new Vector3(min.X, max.Y, 0), it.Color, new Vector2(0, 1)));
                    vertices.Add(new UIVertex(new Vector3(max.X, max.Y, 0), it.Color, new Vector2(1, 1)));
                    vertices.Add(new UIVertex(new Vector3(max.X, min.Y, 0), it.Color, new Vector2(1, 0)));
                    QuadCodepoints.Add(s.Font.DrawnCodepoint(it.Codepoint));
                }
                Characters.Add(new TextCharacter(Characters.Count, it.Source, it.Codepoint, visible, vertexIndex, li,
                    new Vector2(pen, baseline), it.Advance, it.Color));
                pen += it.Advance;
            }
        }
    }

    /// <summary>The widest line, without wrapping, at the settings' size.</summary>
    public float PreferredWidth(in TextSettings s)
    {
        Read(s, s.Size);
        BreakLines(float.PositiveInfinity);
        var widest = 0f;
        foreach (var (start, end) in breaks)
            widest = Math.Max(widest, LineWidth(start, end));
        return widest;
    }

    /// <summary>The height of every line, wrapped to the rectangle's width when wrapping, without truncation.</summary>
    public float PreferredHeight(in TextSettings s)
    {
        Read(s, s.Size);
        // BreakLines reports one empty line even for no items, which would give empty text the
        // height of a line.
        if (items.Count == 0)
            return 0f;
        BreakLines(s.Wrap ? s.Rect.Width : float.PositiveInfinity);
        return (breaks.Count - 1) * s.Size * s.LineSpacing + s.Size;
    }

    /// <summary>
    /// Binary search that relies on smaller sizes fitting whenever a larger one does. The minimum
    /// is returned even when it does not fit, and a maximum below the minimum is raised to it.
    /// </summary>
    private float BestFitSize(in TextSettings s)
    {
        int lo = Math.Max(1, s.MinSize), hi = Math.Max(lo, s.MaxSize);
        if (!Fits(s, lo))
            return lo;
        while (lo < hi)
        {
            // Rounds up so the range always shrinks: with 10 and 11 left it tries 11, whereas
            // rounding down would try 10 and repeat forever once that fits.
            var mid = (lo + hi + 1) / 2;
            if (Fits(s, mid))
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private bool Fits(in TextSettings s, int size)
    {
        Read(s, size);
        var width = s.Wrap ? s.Rect.Width : float.PositiveInfinity;
        BreakLines(width);
        var height = breaks.Count == 0 ? 0 : (breaks.Count - 1) * size * s.LineSpacing + size;
        if (height > s.Rect.Height + Epsilon)
            return false;
        // Lines can still be too wide here: without wrapping they end only at newlines, and
        // wrapping keeps at least one character per line however narrow the rectangle.
        foreach (var (start, end) in breaks)
            if (LineWidth(start, end) > s.Rect.Width + Epsilon)
                return false;
        return true;
    }

    private void Read(in TextSettings s, float size)
    {
        items.Clear();
        var font = s.Font;
        var tab = font.GetAdvance(' ', size) * 4;
        void Add(string text, int from, int length, Color color)
        {
            var end = from + length;
            for (var i = from; i < end;)
            {
                // A surrogate pair cut by the run's end reads as one replacement character, as a cut string would.
                if (!System.Text.Rune.TryGetRuneAt(text, i, out var rune) || i + rune.Utf16SequenceLength > end)
                    rune = System.Text.Rune.ReplacementChar;
                var cp = rune.Value;
                var source = i;
                i += rune.Utf16SequenceLength;
                // Dropped so that a carriage return and newline pair makes a single break.
                if (cp == '\r')
                    continue;
                var glyph = cp is '\n' or '\t' ? 0 : font.Resolve(cp);
                var advance = cp switch
                {
                    '\n' => 0f,
                    '\t' => tab,
                    _ => font.File.Advance(glyph) * font.File.ScaleFor(size),
                };
                items.Add(new Item(cp, glyph, advance, color, source));
            }
        }
        var baseColor = s.Color;
        if (s.RichText)
        {
            RichText.ParseRuns(s.Content, baseColor, runs);
            // Run positions index the full content, so each item's source index still counts the
            // mark-up. A tag alpha of 0.5 under a label alpha of 0.5 gives 0.25.
            foreach (var run in runs)
                Add(s.Content, run.Start, run.Length, run.IsTagged ? run.Color with { A = run.Color.A * baseColor.A } : baseColor);
        }
        else
        {
            Add(s.Content, 0, s.Content.Length, baseColor);
        }
    }

    /// <summary>
    /// Greedy breaking that remembers the latest allowed break. For "aa bb" with advances of 10 and
    /// a width of 45, the last b would reach 50, so the line is cut at index 3, giving ranges 0 to
    /// 3 and 3 to 5.
    /// </summary>
    private void BreakLines(float maxWidth)
    {
        breaks.Clear();
        int start = 0, breakAt = -1;
        var width = 0f;
        for (var i = 0; i < items.Count; i++)
        {
            var cp = items[i].Codepoint;
            if (cp == '\n')
            {
                breaks.Add((start, i));
                start = i + 1;
                breakAt = -1;
                width = 0;
                continue;
            }
            var advance = items[i].Advance;
            // Spaces never start a new line but hang past the edge. Requiring an item already on
            // the line prevents empty lines when a single character is wider than the limit.
            if (i > start && !IsSpace(cp) && width + advance > maxWidth + Epsilon)
            {
                // With no allowed break on the line, the word is cut right before the current
                // item.
                var cut = breakAt > start ? breakAt : i;
                breaks.Add((start, cut));
                start = cut;
                breakAt = -1;
                width = 0;
                // Items between the cut and the current one move to the new line, so their
                // advances are counted again.
                for (var j = start; j < i; j++)
                    width += items[j].Advance;
            }
            width += advance;
            if (i + 1 < items.Count && CanBreakBetween(cp, items[i + 1].Codepoint))
                breakAt = i + 1;
        }
        // A line break as the last character leaves an empty last line, which counts like any other.
        breaks.Add((start, items.Count));
    }

    private float LineWidth(int start, int end)
    {
        // Trailing spaces are ignored so they do not shift centred or right-aligned lines.
        while (end > start && IsSpace(items[end - 1].Codepoint))
            end--;
        var w = 0f;
        for (var i = start; i < end; i++)
            w += items[i].Advance;
        return w;
    }

    private static bool CanBreakBetween(int a, int b)
    {
        // Within a run of spaces only the end is a break, which keeps the whole run on the earlier
        // line.
        if (IsSpace(a))
            return !IsSpace(b);
        if (IsSpace(b))
            return false;
        if (!IsCjk(a) && !IsCjk(b))
            return false;
        return !Contains(NoLineStart, b) && !Contains(NoLineEnd, a);
    }

    /// <summary>
    /// The range check stops the cast from truncating: 0x20029 would otherwise become 0x29, a
    /// closing bracket.
    /// </summary>
    private static bool Contains(string set, int cp) => cp <= 0xFFFF && set.Contains((char)cp);

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>
    /// Hangul syllables lie outside these ranges, so Korean words wrap at spaces like Latin ones.
    /// </summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private readonly record struct Item(int Codepoint, int Glyph, float Advance, Color Color, int Source);
}

/// <summary>What a text label asks of the generator.</summary>
internal readonly record struct TextSettings(
    Font Font,
    string Content,
    float Size,
    Color Color,
    bool RichText,
    TextAnchor Alignment,
    bool Wrap,
    bool Truncate,
    float LineSpacing,
    bool BestFit,
    int MinSize,
    int MaxSize,
    Rect Rect);
