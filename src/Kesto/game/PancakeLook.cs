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
    public string id = "";

    /// <summary>What the picker shows.</summary>
    public string title = "";

    /// <summary>Where the picker lists it, lowest first.</summary>
    public int order;

    /// <summary>The side's colour, multiplied with its texture ("#RRGGBB").</summary>
    public string edgeColor = "#FFFFFF";

    /// <summary>The top's colour, multiplied with its texture.</summary>
    public string topColor = "#FFFFFF";

    /// <summary>The top's texture asset; empty for a plain colour.</summary>
    public string topTexture = "";

    /// <summary>The side's texture asset; empty for a plain colour.</summary>
    public string sideTexture = "";

    /// <summary>How glossy the top is (0 matte to 1), and how tight its highlight.</summary>
    public float topSpecular = 0.2f;

    public float topShininess = 12f;

    /// <summary>How glossy the side is, and how strong its rim light.</summary>
    public float edgeSpecular = 0.05f;

    public float edgeRim = 0.25f;

    public UnlockRule unlock = new();

    /// <summary>Why the record cannot be used, or none when it can.</summary>
    public string? Problem()
    {
        if (!LookText.IsValidId(id))
            return $"id \"{id}\" must be 1-32 lower-case letters, digits or '-'";
        if (string.IsNullOrWhiteSpace(title))
            return "title is empty";
        if (!Color.TryParseHex(edgeColor, out _))
            return $"edgeColor \"{edgeColor}\" is not a colour";
        if (!Color.TryParseHex(topColor, out _))
            return $"topColor \"{topColor}\" is not a colour";
        if (!float.IsFinite(topSpecular) || !float.IsFinite(topShininess) || !float.IsFinite(edgeSpecular) || !float.IsFinite(edgeRim))
            return "a shading value is not a finite number";
        if (unlock == null || !unlock.IsValid)
            return $"unlock kind \"{unlock?.kind}\" is not one of none, best or perfectRun with a value above 0";
        return null;
    }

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
