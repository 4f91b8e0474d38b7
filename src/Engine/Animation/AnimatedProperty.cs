namespace Engine.Animation;

/// <summary>What a track writes.</summary>
internal enum AnimatedProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
    Color,
    Active,
}
