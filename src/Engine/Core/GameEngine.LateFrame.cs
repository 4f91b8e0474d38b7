namespace Engine.Core;

public sealed partial class GameEngine
{
    // Sound clocks first, then animation, then particles: effects emit from where animation left their objects.
    partial void LateFrame()
    {
        audio?.Update();
        animation?.Update();
        particles?.Update();
    }
}
