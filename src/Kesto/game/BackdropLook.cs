using Engine;

namespace Kesto;

/// <summary>A backdrop, read from its package's <c>backdrop.json</c>: sky colour bands by tower height, the table, a distant layer.</summary>
/// <remarks>
/// <para>Bands are listed by rising <see cref="BackdropBand.height"/> (world units of tower above the dish, where a
/// pancake is 0.15 thick): the first starts at 0; from one band's height the sky blends into the next band's colours
/// over <see cref="blend"/> units, so the sky changes as the tower climbs. <see cref="SkyAt"/> gives the colours.</para>
/// <para>The table fills the picture below <see cref="tableFrom"/> (0 top, 1 bottom). The distant layer is a texture
/// (<see cref="distantTexture"/>, transparent where the sky shows) standing on the table's edge, as tall as
/// <see cref="distantHeight"/> of the picture; it sinks <see cref="distantParallax"/> of the picture per world unit
/// the tower grows, so height reads even before the bands change.</para>
/// </remarks>
public sealed class BackdropLook
{
    [CheckedByRecord]
    public string id = "";

    [NotEmpty]
    [TextLength(1, LookText.MaxTitle)]
    public string title = "";

    [InRange(LookText.MinOrder, LookText.MaxOrder)]
    public int order;

    /// <summary>The sky's bands, the first at height 0 and each higher than the one before (the record's own check).</summary>
    /// <remarks>The sky looks its band up by a walk over the list every frame the tower grows.</remarks>
    [Count(1, MaxBands)]
    public BackdropBand[] bands = [];

    /// <summary>World units below the next band's height over which the sky blends into it.</summary>
    [InRange(0, BackdropBand.MaxHeight)]
    public float blend = 2f;

    public string tableColor = "#E3A66E";

    public string tableEdgeColor = "#F7D3A6";

    /// <summary>Where the table starts, as the layout's own table does.</summary>
    [InRange(0, 1)]
    public float tableFrom = 0.72f;

    [TextLength(0, LookText.MaxAssetName)]
    public string distantTexture = "";

    /// <summary>The layer's share of the picture's height.</summary>
    [InRange(0, 1)]
    public float distantHeight = 0.25f;

    /// <summary>The share of the picture the layer sinks per world unit of tower; at 1 one pancake's growth moves it a
    /// seventh of the screen.</summary>
    [InRange(0, 1)]
    public float distantParallax = 0.02f;

    /// <summary>The most bands a backdrop may list.</summary>
    public const int MaxBands = 32;

    public UnlockRule unlock = new();

    /// <summary>The sky's top and bottom colours for a tower of <paramref name="height"/> world units.</summary>
    /// <remarks>Below the first band's height, the first band; from band k's height minus <see cref="blend"/> up to its
    /// height, a blend from band k−1 into band k; above the last band, the last.</remarks>
    public (Color Top, Color Bottom) SkyAt(float height)
    {
        if (bands.Length == 0)
            return (Color.White, Color.White);
        var index = 0;
        while (index + 1 < bands.Length && height >= bands[index + 1].height)
            index++;
        var current = bands[index];
        var (top, bottom) = (Parse(current.top), Parse(current.bottom));
        if (index + 1 < bands.Length && blend > 0f)
        {
            var next = bands[index + 1];
            var t = 1f - (next.height - height) / blend;
            if (t > 0f)
                return (Color.Lerp(top, Parse(next.top), t), Color.Lerp(bottom, Parse(next.bottom), t));
        }
        return (top, bottom);
    }

    /// <summary>Why the record cannot be used, naming the field, or none when it can.</summary>
    /// <remarks>Judged by its fields' rules, as the game's own content is.</remarks>
    public string? Problem() => ContentRules.ValueProblem(this);

    /// <summary>What the fields' rules cannot say: the id's form, and bands that start at 0 and rise.</summary>
    /// <exception cref="InvalidOperationException">The id cannot name a package, or the bands do not rise from 0.</exception>
    public void Validate()
    {
        LookText.CheckId(id);
        if (bands.Length > 0 && bands[0].height != 0f)
            throw new InvalidOperationException($"bands[0].height: the first band must start at height 0, not {bands[0].height.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        for (var i = 1; i < bands.Length; i++)
            if (bands[i].height <= bands[i - 1].height)
                throw new InvalidOperationException($"bands[{i}].height: heights must rise, and {bands[i].height.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not above the band before");
    }

    /// <summary>The table's colour.</summary>
    public Color Table => Parse(tableColor);

    /// <summary>The thin light line along the table's edge.</summary>
    public Color TableEdge => Parse(tableEdgeColor);

    private static Color Parse(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;
}
