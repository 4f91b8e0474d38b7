using Engine;
namespace Kesto;

/// <summary>Tuning of the pancakes: the freeze distance the debug menu edits and the pancake's body.</summary>
public sealed class FallObjectConfig
{
    /// <summary>A freeze distance that the debug menu shows and edits; the freeze rule reads the stage row's own.</summary>
    [InRange(0, 100)]
    public float FreezeOffset;

    /// <summary>The pancake's radius, world units; its collider and its mesh share it.</summary>
    [InRange(0.05, 10)]
    public float Radius = 0.7f;

    /// <summary>The pancake's thickness, world units.</summary>
    [InRange(0.01, 5)]
    public float Thickness = 0.15f;

    /// <summary>The pancake's mass.</summary>
    [InRange(0.001, 1000)]
    public float Mass = 1f;

    /// <summary>The friction of the pancake's body.</summary>
    [InRange(0, 10)]
    public float Friction = 0.6f;
}
