/*
 * Converts colours to raylib and back through four bytes, so a round trip keeps only 8 bits per
 * channel.
 */
namespace Engine.Platform;

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class RaylibConversions
{
    public static Raylib_cs.Color ToRaylib(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Color ToEngine(this Raylib_cs.Color c) => Color.FromBytes(c.R, c.G, c.B, c.A);
}
