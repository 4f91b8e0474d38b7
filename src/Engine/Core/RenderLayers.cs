namespace Engine.Core;

/// <summary>The engine's 32 named render layers: a scene object sits on one, and a camera draws the layers in its mask.</summary>
public sealed class RenderLayers
{
    /// <summary>The number of layers.</summary>
    public const int Count = 32;

    private readonly string[] names = new string[Count];

    internal RenderLayers()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Names the layer at <paramref name="index"/>; an empty name frees it.</summary>
    /// <exception cref="ArgumentException">Another layer already has the name.</exception>
    public void Define(int index, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        ArgumentNullException.ThrowIfNull(name);
        var existing = NameToLayer(name);
        if (name.Length > 0 && existing >= 0 && existing != index)
            throw new ArgumentException($"The layer name '{name}' is already used by layer {existing}.", nameof(name));
        names[index] = name;
    }

    /// <summary>The layer called <paramref name="name"/>, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        return Array.IndexOf(names, name);
    }

    /// <summary>The name of the layer at <paramref name="index"/>; empty when unnamed or out of range.</summary>
    public string LayerToName(int index) => index is >= 0 and < Count ? names[index] : "";

    /// <summary>The mask with the bits of the named layers set.</summary>
    /// <exception cref="ArgumentException">A name is not a layer.</exception>
    public int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var index = NameToLayer(name);
            if (index < 0)
                throw new ArgumentException($"No layer is called '{name}'.", nameof(layerNames));
            mask |= 1 << index;
        }
        return mask;
    }
}
