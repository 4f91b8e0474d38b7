using Engine.Animation;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private AnimationSystem? animation;

    internal AnimationSystem Animation => Service(ref animation, () => new AnimationSystem());
}
