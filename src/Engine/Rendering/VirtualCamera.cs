using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A camera pose and lens that a <see cref="CameraBrain"/> applies to the rendering camera, following a target.</summary>
/// <remarks>
/// The live virtual camera is the enabled one with the highest <see cref="Priority"/>; among equals, the one enabled
/// last. With a <see cref="Follow"/> target the virtual camera moves to the target's position plus
/// <see cref="FollowOffset"/> each late update; its rotation is its own (identity looks along −z).
/// </remarks>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>Half the visible height in world units, given to orthographic cameras.</summary>
    public float OrthographicSize = 5f;

    /// <summary>The vertical field of view in degrees, given to perspective cameras.</summary>
    public float FieldOfView = 60f;

    /// <summary>The transform followed, or none to stay in place.</summary>
    public Transform? Follow;

    /// <summary>Where the camera sits relative to the followed target, in world units: in front of it by default.</summary>
    public Vector3 FollowOffset = new(0f, 0f, 10f);

    /// <summary>Seconds of game time for the camera to close about two thirds of the gap to its place; 0 snaps.</summary>
    public float Damping;

    /// <summary>Among enabled virtual cameras the highest priority is live.</summary>
    public int Priority = 10;

    private bool placed;

    internal long EnabledOrder { get; private set; }

    /// <summary>Moves the camera towards its place behind the target by one frame of <paramref name="deltaTime"/> seconds.</summary>
    internal void UpdatePose(float deltaTime)
    {
        if (Follow == null || Follow.IsDestroyed)
            return;
        var goal = Follow.Position + FollowOffset;
        // The first placement snaps, so a camera never flies in from where it was authored.
        if (!placed || Damping <= 0f)
        {
            Transform.Position = goal;
            placed = true;
            return;
        }
        var t = 1f - MathF.Exp(-Math.Max(0f, deltaTime) / Damping);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
    }

    protected internal override void OnEnable()
    {
        placed = false;
        EnabledOrder = Engine.RenderRegistry.NextEnableOrder();
        Engine.RenderRegistry.VirtualCameras.Add(this);
    }

    protected internal override void OnDisable() => Engine.RenderRegistry.VirtualCameras.Remove(this);
}
