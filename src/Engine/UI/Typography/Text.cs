using System.Numerics;
using Engine.Core;
using Engine.UI.Layout;

namespace Engine.UI.Typography;

/// <summary>A UI text label: font, size, colour, alignment, wrapping, best fit and colour tags, drawn as one quad per character.</summary>
/// <remarks>
/// The quads are in <see cref="Graphic.Vertices"/> (four per visible character, in reading order) and each shown
/// character is described in <see cref="Characters"/>, so a component may move characters, either from its own tick
/// (after <see cref="ForceMeshUpdate"/>) or as an <see cref="IMeshModifier"/>. A label without a font of its own uses
/// the UI's default font; with neither it shows nothing. A colour tag replaces the label's colour for its characters,
/// keeping the label's alpha as a factor, so fading the label fades tagged text too.
/// </remarks>
public sealed class Text : Graphic, ILayoutElement
{
    [Stored] private string content = "";
    [Stored] private Font? font;
    [Stored] private int fontSize = 14;
    [Stored] private TextAnchor alignment;
    [Stored] private HorizontalWrapMode horizontalOverflow;
    [Stored] private VerticalWrapMode verticalOverflow;
    [Stored] private bool resizeTextForBestFit;
    [Stored] private int resizeTextMinSize = 10;
    [Stored] private int resizeTextMaxSize = 40;
    [Stored] private bool supportRichText = true;
    [Stored] private float lineSpacing = 1f;
    private readonly TextGenerator generator = new();
    private readonly TextGenerator measurer = new();
    private Font? builtWith;
    private (TextSettings Settings, float Width, float Height)? measured;
    private bool warnedNoFont;

    /// <summary>The text shown, with colour tags when <see cref="SupportRichText"/> is set.</summary>
    public string Content
    {
        get => content;
        set
        {
            value ??= "";
            if (content == value)
                return;
            content = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font; none uses the UI's default font.</summary>
    public Font? Font
    {
        get => font;
        set
        {
            font = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The line height in canvas units.</summary>
    public int FontSize
    {
        get => fontSize;
        set
        {
            if (value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), "The font size must be positive.");
            fontSize = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Where the block of lines sits in the rectangle, and how each line is aligned.</summary>
    public TextAnchor Alignment
    {
        get => alignment;
        set
        {
            alignment = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set
        {
            horizontalOverflow = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether lines that do not fit the rectangle's height are dropped.</summary>
    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set
        {
            verticalOverflow = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Picks the largest size from <see cref="ResizeTextMinSize"/> to <see cref="ResizeTextMaxSize"/> at which the text fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => resizeTextForBestFit;
        set
        {
            resizeTextForBestFit = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The smallest size best fit may choose.</summary>
    public int ResizeTextMinSize
    {
        get => resizeTextMinSize;
        set
        {
            resizeTextMinSize = Math.Max(1, value);
            SetVerticesDirty();
        }
    }

    /// <summary>The largest size best fit may choose.</summary>
    public int ResizeTextMaxSize
    {
        get => resizeTextMaxSize;
        set
        {
            resizeTextMaxSize = Math.Max(1, value);
            SetVerticesDirty();
        }
    }

    /// <summary>Whether colour tags are read as mark-up.</summary>
    public bool SupportRichText
    {
        get => supportRichText;
        set
        {
            supportRichText = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            lineSpacing = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font the label is drawn with: its own, else the UI's default.</summary>
    public Font? ResolvedFont => font ?? (owner != null ? Engine.UiIfCreated?.DefaultFont : null);

    /// <summary>The size the text is laid out at: the best fit when that is on, else <see cref="FontSize"/>.</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureGeometry();
            return generator.UsedSize;
        }
    }

    /// <summary>The characters shown, after mark-up is removed, lines are broken and lines that do not fit are dropped.</summary>
    public IReadOnlyList<TextCharacter> Characters
    {
        get
        {
            EnsureGeometry();
            return generator.Characters;
        }
    }

    /// <summary>The lines shown.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            EnsureGeometry();
            return generator.Lines;
        }
    }

    /// <inheritdoc />
    public float MinWidth => 0f;

    /// <summary>The width of the widest line without wrapping.</summary>
    public float PreferredWidth => Measure().Width;

    /// <inheritdoc />
    public float FlexibleWidth => -1f;

    /// <inheritdoc />
    public float MinHeight => 0f;

    /// <summary>The height of all lines, wrapped to the current width when wrapping.</summary>
    public float PreferredHeight => Measure().Height;

    /// <inheritdoc />
    public float FlexibleHeight => -1f;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <summary>The code point each quad shows, for the renderer.</summary>
    internal List<int> QuadCodepoints
    {
        get
        {
            EnsureGeometry();
            return generator.QuadCodepoints;
        }
    }

    /// <summary>Rebuilds the character quads now from the label's state (then the mesh modifiers run).</summary>
    public void ForceMeshUpdate() => Rebuild();

    /// <inheritdoc />
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc />
    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnPopulateMesh(List<UIVertex> vertices)
    {
        var f = ResolvedFont;
        builtWith = f;
        if (f == null)
        {
            generator.Characters.Clear();
            generator.Lines.Clear();
            generator.QuadCodepoints.Clear();
            if (!warnedNoFont && content.Length > 0)
            {
                warnedNoFont = true;
                Diagnostics.Log.Warning($"The label '{Name}' has no font and the UI has no default font; it shows nothing.");
            }
            return;
        }
        generator.Generate(Settings(f), vertices);
    }

    private protected override bool GeometryStale() => !ReferenceEquals(builtWith, ResolvedFont);

    private TextSettings Settings(Font f) => new(f, content, fontSize, Color, supportRichText, alignment,
        horizontalOverflow == HorizontalWrapMode.Wrap, verticalOverflow == VerticalWrapMode.Truncate, lineSpacing,
        resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, RectTransform.Rect);

    private (float Width, float Height) Measure()
    {
        var f = ResolvedFont;
        if (f == null)
            return (0, 0);
        var s = Settings(f);
        if (measured is { } m && m.Settings == s)
            return (m.Width, m.Height);
        var w = measurer.PreferredWidth(s);
        var h = measurer.PreferredHeight(s);
        measured = (s, w, h);
        return (w, h);
    }

    /// <summary>The caret's place before the character at <paramref name="sourceIndex"/> of the text: x, baseline and height.</summary>
    internal (Vector2 Position, float Height) CaretAt(int sourceIndex)
    {
        var chars = Characters;
        var lines = Lines;
        var size = generator.UsedSize > 0 ? generator.UsedSize : fontSize;
        var descent = ResolvedFont?.GetDescent(size) ?? 0f;
        foreach (var c in chars)
            if (c.SourceIndex >= sourceIndex)
                return (new Vector2(c.Position.X, c.Position.Y - descent), size);
        if (chars.Count > 0)
        {
            var last = chars[^1];
            return (new Vector2(last.Position.X + last.Advance, last.Position.Y - descent), size);
        }
        if (lines.Count > 0)
            return (new Vector2(lines[0].X, lines[0].Baseline - descent), size);
        var r = RectTransform.Rect;
        var x = (int)alignment % 3 switch { 0 => r.XMin, 1 => r.Center.X, _ => r.XMax };
        return (new Vector2(x, r.Center.Y - size / 2f), size);
    }
}
