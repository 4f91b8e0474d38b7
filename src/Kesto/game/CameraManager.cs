using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Streams;

namespace Kesto;

/// <summary>The follow camera: widens its view as the tower grows and eases its target towards the follow height.</summary>
/// <remarks>The easing factors apply per frame, for the fixed 60 frames per second the game runs at.</remarks>
public class CameraManager : Behaviour
{
    /// <summary>The share of the remaining distance covered each frame.</summary>
    public const float Easing = 0.2f;

    /// <summary>The share of a nudge left after each frame.</summary>
    public const float NudgeDecay = 0.8f;

    public Camera? mainCamera;
    public VirtualCamera? moveCamera;

    private float size = 5f;
    private Vector3 followPos;
    private bool isFollow = true;
    private bool initialized;
    private Vector3 baseOffset;
    private float nudge;

    /// <summary>The view size the camera eases towards.</summary>
    public float Size => size;

    /// <summary>The position the follow target eases towards.</summary>
    public Vector3 FollowPos => followPos;

    /// <summary>Half the visible width at the view's current size, world units, centred on x = 0 where the camera stays.</summary>
    public float VisibleHalfWidth => (moveCamera?.OrthographicSize ?? size) * Screen.Aspect;

    /// <summary>Whether the follow target moves.</summary>
    public bool IsFollow => isFollow;

    /// <summary>Starts the per-frame easing, once per scene load.</summary>
    public void Init()
    {
        if (initialized)
            return;
        initialized = true;
        baseOffset = moveCamera?.FollowOffset ?? Vector3.Zero;
        this.EveryUpdate().Subscribe(_ =>
        {
            if (moveCamera == null)
                return;
            moveCamera.OrthographicSize += (MathF.Max(size, NarrowWindowSize()) - moveCamera.OrthographicSize) * Easing;
            if (isFollow && moveCamera.Follow is { } target)
                target.Position += (followPos - target.Position) * Easing;
            // The dip of a landing: the view drops by the nudge and springs back over a few frames.
            moveCamera.FollowOffset = baseOffset - new Vector3(0f, nudge, 0f);
            nudge *= NudgeDecay;
        }).AddTo(this);
    }

    /// <summary>The view size a window this narrow needs to keep <see cref="CameraConfig.ViewHalfWidthMin"/> in view.</summary>
    private static float NarrowWindowSize() =>
        Screen.Width > 0 && Screen.Height > 0 ? GameConfig.Instance.Camera.ViewHalfWidthMin * Screen.Height / Screen.Width : 0f;

    public void StartGame()
    {
        size = GameConfig.Instance.Camera.SizeMin;
        isFollow = true;
    }

    public void SetFollowPos(float y) => followPos.Y = y;

    /// <summary>Dips the view by <paramref name="amount"/> world units; it springs back over a few frames.</summary>
    public void Nudge(float amount) => nudge = MathF.Max(nudge, amount);

    /// <summary>Widens the view by <paramref name="factor"/> and holds it there, for the lost game's last look.</summary>
    public void PullOut(float factor)
    {
        size *= factor;
        isFollow = false;
    }

    /// <summary>Sets the view size from the tower height; past the end height the follow target stops.</summary>
    public void SetTowerHeight(float towerHeight)
    {
        var c = GameConfig.Instance.Camera;
        var k = Math.Clamp((towerHeight - c.CameraMoveTowerHeightStart) / (c.CameraMoveTowerHeightEnd - c.CameraMoveTowerHeightStart), 0f, 1f);
        size = c.SizeMin + (c.SizeMax - c.SizeMin) * k;
        isFollow = k < 1f;
    }
}
