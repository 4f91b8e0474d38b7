namespace Engine.Physics;

/// <summary>A component told, every physics step, of each collider that overlaps a trigger collider.</summary>
/// <remarks>
/// Both sides are told: the trigger's object hears of the collider inside, and the collider's object hears of the
/// trigger. At least one of the two must belong to a rigid body. Sleeping bodies inside a trigger are still reported.
/// </remarks>
public interface ITriggerHandler
{
    /// <summary>The collider <paramref name="other"/> overlaps one of this object's colliders, one of them a trigger, this step.</summary>
    void OnTriggerStay(Collider other);
}
