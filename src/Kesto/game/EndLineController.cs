using Engine.Core;
using Engine.Physics;

namespace Kesto;

/// <summary>The zone below the dish: a pancake inside it that is not joined to the dish ends the game.</summary>
public class EndLineController : Behaviour, ITriggerHandler
{
    public Collider? collider;

    private bool watching;

    /// <summary>The world y of the zone's top face.</summary>
    public float Top => collider is BoxCollider box
        ? Transform.TransformPoint(box.Center + new System.Numerics.Vector3(0f, box.Size.Y * 0.5f, 0f)).Y
        : Transform.Position.Y;

    /// <summary>Starts watching the zone.</summary>
    public void Init() => watching = true;

    void ITriggerHandler.OnTriggerStay(Collider other)
    {
        if (!watching)
            return;
        var pancake = other.SceneObject.GetComponentInParent<FallObjectController>();
        if (pancake != null && pancake.OnHitEndLine())
            MainGameModel.Instance.Play?.Failed();
    }
}
