namespace Kesto;

/// <summary>Tuning of the pancakes: the freeze distance the debug menu edits and the pancake's body.</summary>
public sealed class FallObjectConfig
{
    /// <summary>A freeze distance that the debug menu shows and edits; the freeze rule reads the stage row's own.</summary>
    public float FreezeOffset;

    /// <summary>The pancake's radius, world units; its collider and its mesh share it.</summary>
    public float Radius = 0.7f;

    /// <summary>The pancake's thickness, world units.</summary>
    public float Thickness = 0.15f;

    /// <summary>The pancake's mass.</summary>
    public float Mass = 1f;

    /// <summary>The friction of the pancake's body.</summary>
    public float Friction = 0.6f;
}
