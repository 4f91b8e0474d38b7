namespace Engine.Animation;

/// <summary>Something with a colour an animator can drive: renderers and UI graphics.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
