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
    public string id = "";

    public string title = "";

    public int order;

    public BackdropBand[] bands = [];

    /// <summary>World units below the next band's height over which the sky blends into it.</summary>
    public float blend = 2f;

    public string tableColor = "#E3A66E";

    public string tableEdgeColor = "#F7D3A6";

    public float tableFrom = 0.72f;

    public string distantTexture = "";

    public float distantHeight = 0.25f;

    public float distantParallax = 0.02f;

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

    /// <summary>Why the record cannot be used, or none when it can.</summary>
    public string? Problem()
    {
        if (!LookText.IsValidId(id))
            return $"id \"{id}\" must be 1-32 lower-case letters, digits or '-'";
        if (string.IsNullOrWhiteSpace(title))
            return "title is empty";
        if (bands == null || bands.Length == 0)
            return "bands is empty";
        if (bands[0].height != 0f)
            return "the first band must start at height 0";
        for (var i = 0; i < bands.Length; i++)
        {
            var band = bands[i];
            if (band == null || !float.IsFinite(band.height) || (i > 0 && band.height <= bands[i - 1].height))
                return $"band {i}: heights must be finite and rise";
            if (!Color.TryParseHex(band.top, out _) || !Color.TryParseHex(band.bottom, out _))
                return $"band {i}: top and bottom must be colours";
        }
        if (!float.IsFinite(blend) || blend < 0f)
            return "blend must be 0 or more";
        if (!Color.TryParseHex(tableColor, out _) || !Color.TryParseHex(tableEdgeColor, out _))
            return "tableColor and tableEdgeColor must be colours";
        if (!(tableFrom is > 0f and < 1f))
            return "tableFrom must lie between 0 and 1";
        if (!(distantHeight is >= 0f and < 1f) || !float.IsFinite(distantParallax) || distantParallax < 0f)
            return "distantHeight must lie in 0..1 and distantParallax be 0 or more";
        if (unlock == null || !unlock.IsValid)
            return $"unlock kind \"{unlock?.kind}\" is not one of none, best or perfectRun with a value above 0";
        return null;
    }

    /// <summary>The table's colour.</summary>
    public Color Table => Parse(tableColor);

    /// <summary>The thin light line along the table's edge.</summary>
    public Color TableEdge => Parse(tableEdgeColor);

    private static Color Parse(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;
}
