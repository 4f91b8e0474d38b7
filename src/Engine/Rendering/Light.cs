using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A directional light: parallel rays along its transform's forward axis (local −z), like sunlight.</summary>
/// <remarks>The scene is lit by the brightest enabled light; with none, only the ambient colour shows.</remarks>
public sealed class Light : Component
{
    /// <summary>The light's colour.</summary>
    public Color Color = Color.White;

    /// <summary>A factor on <see cref="Color"/>.</summary>
    public float Intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Engine.RenderRegistry.Lights.Add(this);

    protected internal override void OnDisable() => Engine.RenderRegistry.Lights.Remove(this);
}
