using System.Numerics;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Rendering;
using Engine.Streams;

namespace Kesto;

/// <summary>The follow camera: widens the view as the tower grows and eases its follow point towards a height.</summary>
public sealed class CameraManager : Behaviour
{
    private const float Easing = 0.2f;

    /// <summary>The rendering camera; the camera logic works on the virtual camera only.</summary>
    public Camera? mainCamera;

    /// <summary>The follow rig's virtual camera: its view size and its follow target are eased.</summary>
    public VirtualCamera? moveCamera;

    private float size = 5f;
    private Vector3 followPos;
    private bool isFollow = true;
    private bool initialized;

    /// <summary>The view size the camera eases towards.</summary>
    public float Size => size;

    /// <summary>The position the follow target eases towards.</summary>
    public Vector3 FollowPos => followPos;

    /// <summary>Whether the follow target moves.</summary>
    public bool IsFollow => isFollow;

    /// <summary>Starts the per-frame easing, once.</summary>
    public void Init()
    {
        if (initialized)
            return;
        initialized = true;
        this.EveryUpdate().Subscribe(_ => Ease()).AddTo(this);
    }

    /// <summary>Back to the narrow view, following.</summary>
    public void StartGame()
    {
        size = GameConfig.Instance.Camera.SizeMin;
        isFollow = true;
    }

    public void SetFollowPos(float y) => followPos.Y = y;

    /// <summary>Sets the view size from the tower height; the follow stops once the tower reaches the widest view.</summary>
    public void SetTowerHeight(float towerHeight)
    {
        var c = GameConfig.Instance.Camera;
        var k = Math.Clamp((towerHeight - c.CameraMoveTowerHeightStart) / (c.CameraMoveTowerHeightEnd - c.CameraMoveTowerHeightStart), 0f, 1f);
        size = c.SizeMin + (c.SizeMax - c.SizeMin) * k;
        isFollow = k < 1f;
    }

    // Per-frame factors: the frame rate is fixed at 60 frames a second.
    private void Ease()
    {
        if (moveCamera == null)
            return;
        moveCamera.OrthographicSize += (size - moveCamera.OrthographicSize) * Easing;
        if (isFollow && moveCamera.Follow is { } target)
            target.Position += (followPos - target.Position) * Easing;
    }
}
