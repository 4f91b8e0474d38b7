using Engine;

namespace Kesto;

/// <summary>One sky colour band of a backdrop: from this tower height (world units) up, the sky's top and bottom colours.</summary>
public sealed class BackdropBand
{
    /// <summary>The highest a band may start, in world units: a tower of over six thousand pancakes.</summary>
    public const float MaxHeight = 1000f;

    [InRange(0, MaxHeight)]
    public float height;

    [ColorText]
    public string top = "#FFFFFF";

    [ColorText]
    public string bottom = "#FFFFFF";
}
