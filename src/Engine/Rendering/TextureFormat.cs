namespace Engine.Rendering;

/// <summary>The pixel layout of a texture's raw data; every format keeps 8 bits a channel.</summary>
public enum TextureFormat
{
    /// <summary>Alpha, red, green, blue.</summary>
    ARGB32,

    /// <summary>Red, green, blue, alpha.</summary>
    RGBA32,

    /// <summary>Red, green, blue; the texture has no alpha, every pixel is opaque.</summary>
    RGB24,
}
