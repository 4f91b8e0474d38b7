/*
 * Hooks an animation system into the engine's update.
 */
using Engine.Animation;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private AnimationSystem? animation;

    internal AnimationSystem Animation => Service(ref animation, static _ => new AnimationSystem());

    /// <summary>
    /// Does nothing while the field is null, rather than creating the system.
    /// </summary>
    partial void AdvanceAnimators() => animation?.Update();
}
