using System.Numerics;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Rendering;
using Engine.Streams;

namespace Kesto;

/// <summary>The follow camera: widens the view as the tower grows and eases its follow point towards a height.</summary>
/// <remarks>
/// Until the follow-camera rig exists, the follow target is a transform carrying the rendering camera, and the view
/// size is the camera's own orthographic size.
/// </remarks>
public sealed class CameraManager : Behaviour
{
    private const float Easing = 0.2f;

    /// <summary>The rendering camera.</summary>
    public Camera? mainCamera;

    /// <summary>The transform the camera follows.</summary>
    public Transform? followTarget;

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

    /// <summary>Sets the view size from the tower height; the follow stops once the tower is at its tallest view.</summary>
    public void SetTowerHeight(float towerHeight)
    {
        var c = GameConfig.Instance.Camera;
        var k = Math.Clamp((towerHeight - c.CameraMoveTowerHeightStart) / (c.CameraMoveTowerHeightEnd - c.CameraMoveTowerHeightStart), 0f, 1f);
        size = c.SizeMin + (c.SizeMax - c.SizeMin) * k;
        isFollow = k < 1f;
    }

    private void Ease()
    {
        if (mainCamera != null)
            mainCamera.OrthographicSize += (size - mainCamera.OrthographicSize) * Easing;
        if (isFollow && followTarget != null)
            followTarget.Position += (followPos - followTarget.Position) * Easing;
    }
}
