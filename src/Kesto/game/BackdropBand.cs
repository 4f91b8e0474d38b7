namespace Kesto;

/// <summary>One sky colour band of a backdrop: from this tower height (world units) up, the sky's top and bottom colours.</summary>
public sealed class BackdropBand
{
    public float height;

    public string top = "#FFFFFF";

    public string bottom = "#FFFFFF";
}
