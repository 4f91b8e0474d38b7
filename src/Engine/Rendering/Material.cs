namespace Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional texture and a few shading settings, drawn with the lit shader.</summary>
/// <remarks>
/// A material is a shared asset: every renderer that uses it changes with it. <see cref="MeshRenderer.Material"/> gives
/// an object a copy of its own on first use, so tinting one object leaves the others alone. Colours may also be reached
/// by name: "_Color" is <see cref="Color"/>; other names hold extra colours for custom use.
/// </remarks>
public sealed class Material
{
    /// <summary>The name under which <see cref="Color"/> is reached by <see cref="GetColor"/> and <see cref="SetColor"/>.</summary>
    public const string ColorProperty = "_Color";

    private Dictionary<string, Color>? extraColors;

    /// <summary>A white, opaque, lit material.</summary>
    public Material()
    {
    }

    /// <summary>A material of the given colour.</summary>
    public Material(Color color)
    {
        Color = color;
    }

    /// <summary>A copy of <paramref name="source"/> with every setting and named colour.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        Transparent = source.Transparent;
        Background = source.Background;
        DoubleSided = source.DoubleSided;
        Lit = source.Lit;
        Specular = source.Specular;
        Shininess = source.Shininess;
        Rim = source.Rim;
        if (source.extraColors != null)
            extraColors = new Dictionary<string, Color>(source.extraColors);
    }

    /// <summary>A name for logs and debugging; copies made for one object end in " (Instance)".</summary>
    public string Name { get; set; } = "Material";

    /// <summary>The base colour, multiplied with the texture; alpha counts only for transparent materials.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The texture sampled at the mesh's texture coordinates, or none for plain colour.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Drawn after the opaque objects, far to near, blended by alpha and without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Drawn first, before every other object, in the order the renderers were enabled, without testing or
    /// writing depth: a picture behind the whole scene (a backdrop hung from the camera) that nothing is ever behind.</summary>
    /// <remarks>Skipping the depth buffer matters for something that covers the screen: a software renderer with
    /// multisampling reads and writes depth for every sample of every pixel. Transparent ones are blended.</remarks>
    public bool Background { get; set; }

    /// <summary>Back faces are drawn too (thin shells such as a plate seen from below).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Shaded by the light; unlit materials show their colour as it is.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Strength of the highlight, 0 for none.</summary>
    public float Specular { get; set; } = 0.15f;

    /// <summary>Tightness of the highlight (Blinn-Phong exponent).</summary>
    public float Shininess { get; set; } = 24f;

    /// <summary>Strength of the soft light along the silhouette, 0 for none.</summary>
    public float Rim { get; set; } = 0.2f;

    /// <summary>The colour under <paramref name="name"/>: "_Color" is <see cref="Color"/>; unknown names read as white.</summary>
    public Color GetColor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == ColorProperty)
            return Color;
        return extraColors != null && extraColors.TryGetValue(name, out var c) ? c : Color.White;
    }

    /// <summary>Sets the colour under <paramref name="name"/>; "_Color" sets <see cref="Color"/>.</summary>
    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == ColorProperty)
            Color = value;
        else
            (extraColors ??= new Dictionary<string, Color>())[name] = value;
    }

    /// <summary>True for "_Color" and for every name set with <see cref="SetColor"/>.</summary>
    public bool HasColor(string name) => name == ColorProperty || (extraColors?.ContainsKey(name) ?? false);

    public override string ToString() => Name;
}
