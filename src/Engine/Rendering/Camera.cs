using Engine.Core;

namespace Engine.Rendering;

/// <summary>A camera: what the scene is drawn through, and the colour behind everything.</summary>
public sealed class Camera : Component
{
    /// <summary>The colour the frame is cleared to.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Orthographic (parallel) or perspective projection.</summary>
    public bool Orthographic = true;

    /// <summary>Half the visible height in world units, for orthographic cameras.</summary>
    public float OrthographicSize = 5f;

    /// <summary>The vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>Cameras draw in rising depth order; the main camera is the enabled one with the lowest depth.</summary>
    public float Depth;

    /// <summary>The camera the frame is drawn through: the enabled, active camera with the lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in SceneObject.FindAll<Camera>())
                if (c.IsActiveAndEnabled && (best == null || c.Depth < best.Depth))
                    best = c;
            return best;
        }
    }
}
