using Engine;
using Engine.Rendering;

namespace Kesto;

/// <summary>A pancake look, read from its package's <c>look.json</c>: colours, how the side and the top are textured, and what unlocks it.</summary>
/// <remarks>
/// The textures are assets of the look's package (or of the base package it depends on) named by <see cref="topTexture"/>
/// and <see cref="sideTexture"/>. Both meshes are turned on a lathe, so a texture's x runs once round the pancake and its
/// y from the rim (0) to the middle (1) on the top, and along the profile from the bottom's middle to the top's on the side.
/// </remarks>
public sealed class PancakeLook
{
    /// <summary>The look's name in the save record and the picker's order; the package is "look-" + id.</summary>
    [CheckedByRecord]
    public string id = "";

    /// <summary>What the picker shows, on one line of its label.</summary>
    [NotEmpty]
    [TextLength(1, LookText.MaxTitle)]
    public string title = "";

    /// <summary>Where the picker lists it, lowest first.</summary>
    [InRange(LookText.MinOrder, LookText.MaxOrder)]
    public int order;

    /// <summary>The side's colour, multiplied with its texture ("#RRGGBB").</summary>
    public string edgeColor = "#FFFFFF";

    /// <summary>The top's colour, multiplied with its texture.</summary>
    public string topColor = "#FFFFFF";

    /// <summary>The top's texture asset; empty for a plain colour. A name the package lacks leaves the look out as it loads.</summary>
    [TextLength(0, LookText.MaxAssetName)]
    public string topTexture = "";

    /// <summary>The side's texture asset; empty for a plain colour.</summary>
    [TextLength(0, LookText.MaxAssetName)]
    public string sideTexture = "";

    // The shader adds specular × highlight and rim to the light: past 1 they wash the pancake out to white, below 0 they
    // cut holes of black. The highlight's exponent below 1 is raised to 1 by the renderer; past 256 the highlight is a
    // point too small to show.

    /// <summary>How glossy the top is (0 matte to 1), and how tight its highlight (the exponent, 1 broad to 256 a pin).</summary>
    [InRange(0, 1)]
    public float topSpecular = 0.2f;

    [InRange(1, 256)]
    public float topShininess = 12f;

    /// <summary>How glossy the side is, and how strong its rim light (0 to 1 each).</summary>
    [InRange(0, 1)]
    public float edgeSpecular = 0.05f;

    [InRange(0, 1)]
    public float edgeRim = 0.25f;

    public UnlockRule unlock = new();

    /// <summary>Why the record cannot be used, naming the field, or none when it can.</summary>
    /// <remarks>Judged by its fields' rules, as the game's own content is.</remarks>
    public string? Problem() => ContentRules.ValueProblem(this);

    /// <summary>The id's form, which the fields' rules cannot say.</summary>
    /// <exception cref="InvalidOperationException">The id cannot name a package.</exception>
    public void Validate() => LookText.CheckId(id);

    /// <summary>Sets the pancake side's shared <paramref name="material"/> to this look, with <paramref name="texture"/> (none for a plain colour).</summary>
    public void DressEdge(Material material, Texture2D? texture)
    {
        material.Color = Parse(edgeColor);
        material.Texture = texture;
        material.Specular = edgeSpecular;
        material.Rim = edgeRim;
    }

    /// <summary>Sets the pancake top's shared <paramref name="material"/> to this look, with <paramref name="texture"/> (none for a plain colour).</summary>
    public void DressTop(Material material, Texture2D? texture)
    {
        material.Color = Parse(topColor);
        material.Texture = texture;
        material.Specular = topSpecular;
        material.Shininess = topShininess;
    }

    private static Color Parse(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;
}
