namespace Kesto;

/// <summary>Tuning of the pancakes.</summary>
public sealed class FallObjectConfig
{
    /// <summary>A freeze distance that the debug menu shows and edits; the freeze rule reads the stage row's own.</summary>
    public float FreezeOffset;
}
