using Engine.Animation;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private AnimationSystem? animation;

    internal AnimationSystem Animation => animation ?? Service(ref animation, () => new AnimationSystem());

    partial void AdvanceAnimators() => animation?.Update();
}
