using Engine.Core;

namespace Engine.Rendering;

/// <summary>Puts the camera on its object where the live <see cref="VirtualCamera"/> is, with its lens, every late update.</summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>The virtual camera applied in the last late update, or none.</summary>
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>The live virtual camera now: the enabled one with the highest priority, the last enabled among equals.</summary>
    public VirtualCamera? FindLiveVirtualCamera()
    {
        VirtualCamera? best = null;
        foreach (var v in Engine.RenderRegistry.VirtualCameras)
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.EnabledOrder > best.EnabledOrder))
                best = v;
        return best;
    }

    protected internal override void LateUpdate()
    {
        var live = FindLiveVirtualCamera();
        ActiveVirtualCamera = live;
        if (live == null)
            return;
        // The brain moves the virtual camera itself, so the order of late updates between the two never matters.
        live.UpdatePose(Engine.Time.DeltaTime);
        Transform.SetPositionAndRotation(live.Transform.Position, live.Transform.Rotation);
        if (GetComponent<Camera>() is { } camera)
        {
            camera.OrthographicSize = live.OrthographicSize;
            camera.FieldOfView = live.FieldOfView;
        }
    }
}
