namespace Engine.UI.Widgets;

/// <summary>How an image lays its sprite over its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine parts: the sprite's border kept at its size, the middle stretched.</summary>
    Sliced = 1,

    /// <summary>Only a share of the rectangle, <see cref="Image.FillAmount"/>, from <see cref="Image.FillOrigin"/>.</summary>
    Filled = 2,
}
