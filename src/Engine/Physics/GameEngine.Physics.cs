using Engine.Physics;

namespace Engine.Core;

public sealed partial class GameEngine
{
    private PhysicsWorld? physics;

    /// <summary>The physics world of this engine, created on first use.</summary>
    public PhysicsWorld Physics => Service(ref physics, static _ => new PhysicsWorld());

    /// <summary>The physics world if anything has used it yet.</summary>
    internal PhysicsWorld? PhysicsIfCreated => physics;

    partial void StepPhysics() => physics?.Advance(Time.DeltaTime);

    // In the frame that enabled them rather than at the next step, so that frame carries the cost of making them.
    partial void PreparePhysics() => physics?.PrepareBodies();
}
