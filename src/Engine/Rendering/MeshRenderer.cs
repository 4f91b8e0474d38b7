using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
/// <remarks>
/// <see cref="SharedMaterial"/> is the material as assigned, possibly used by many objects. Reading or writing
/// through <see cref="Material"/> first gives this renderer a copy of its own, so changes stay on this object. A copy
/// made with <c>Instantiate</c> starts from the original's material and makes its own copy on first use.
/// </remarks>
public sealed class MeshRenderer : Component
{
    [Stored]
    private Mesh? mesh;

    [Stored]
    private Material? sharedMaterial;

    // Not stored: a copied renderer must not think it owns the original's copy.
    private Material? ownMaterial;

    /// <summary>The mesh drawn; nothing is drawn without one.</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>The material as assigned, shared with every other renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            if (!ReferenceEquals(value, ownMaterial))
                ownMaterial = null;
        }
    }

    /// <summary>This object's own material: a copy of the shared one, made on first access.</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial == null || !ReferenceEquals(ownMaterial, sharedMaterial))
            {
                var source = sharedMaterial ?? new Material();
                ownMaterial = new Material(source) { Name = source.Name + " (Instance)" };
                sharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set
        {
            // Assigning makes the given material this object's own; later writes through Material change it.
            sharedMaterial = value;
            ownMaterial = value;
        }
    }

    /// <summary>True when this renderer has made (or been given) a material of its own.</summary>
    public bool HasOwnMaterial => ownMaterial != null && ReferenceEquals(ownMaterial, sharedMaterial);

    protected internal override void OnEnable() => Engine.RenderRegistry.Add(this);

    protected internal override void OnDisable() => Engine.RenderRegistry.Remove(this);
}
