namespace Engine.Physics;

/// <summary>A component told when one of its object's colliders starts or stops touching another collider.</summary>
/// <remarks>
/// Called after a physics step, on the main thread, for every component of the collider's object and, when the
/// collider sits on a child of a rigid body, of the rigid body's object too; disabled components are told as well.
/// Each pair of colliders gets one begin when they start touching and one end when they part, are disabled or destroyed.
/// </remarks>
public interface IContactHandler
{
    /// <summary>The collider <paramref name="other"/> started touching one of this object's colliders.</summary>
    void OnContactBegin(Collider other);

    /// <summary>The collider <paramref name="other"/> stopped touching one of this object's colliders, or went away.</summary>
    void OnContactEnd(Collider other);
}
