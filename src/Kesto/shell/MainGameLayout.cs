using System.Numerics;

namespace Kesto;

/// <summary>Where the game scene's builder places its objects: authored world positions, read from the resource "MainGameLayout".</summary>
public sealed class MainGameLayout
{
    public Vector3 dishStartPoint;
    public Vector3 towerMaxPoint;
    public Vector3 endLine;
    public Vector3 fryingPanBasePoint;
    public Vector3 fallStartBasePoint;

    /// <summary>Where the camera's follow target starts.</summary>
    public Vector3 cameraTarget;

    /// <summary>The virtual camera's place relative to its follow target; the camera looks along −z.</summary>
    public Vector3 cameraOffset = new(0f, 0f, 10f);
}
