using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A camera: what the scene is drawn through, and the colour behind everything.</summary>
/// <remarks>
/// The camera looks along its local −z with its local +y up. Screen positions are window pixels with the origin at the
/// bottom-left and y up; viewport positions run from 0 to 1 the same way. The z of a screen or viewport position is
/// the distance in front of the camera, in world units, along its forward axis.
/// </remarks>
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

    /// <summary>The render layers this camera draws, one bit per layer; all of them by default.</summary>
    public int CullingMask = -1;

    /// <summary>When set, the camera draws into this texture every frame instead of the window.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The camera the frame is drawn through: the enabled, active camera with the lowest depth that draws to the window.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            var cameras = GameEngine.Current.RenderRegistry.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsActiveAndEnabled && c.TargetTexture == null && (best == null || c.Depth < best.Depth))
                    best = c;
            }
            return best;
        }
    }

    protected internal override void OnEnable() => Engine.RenderRegistry.Cameras.Add(this);

    protected internal override void OnDisable() => Engine.RenderRegistry.Cameras.Remove(this);

    /// <summary>The width of what the camera draws to, in pixels: its target texture or the window.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Engine.Screen.Width;

    /// <summary>The height of what the camera draws to, in pixels: its target texture or the window.</summary>
    public int PixelHeight => TargetTexture?.Height ?? Engine.Screen.Height;

    /// <summary>Width over height of what the camera draws to.</summary>
    public float Aspect => TargetTexture is { } t ? (t.Height > 0 ? (float)t.Width / t.Height : 1f) : Engine.Screen.Aspect;

    /// <summary>World to camera space (the inverse of the camera's position and rotation; scale is ignored).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Camera space to clip space (x, y and z from −1 to 1 inside the view), for vectors on the left.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A world position in window pixels (origin bottom-left, y up); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world position under a window pixel (origin bottom-left, y up), <c>screen.Z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) =>
        ViewportToWorld(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>A world position in viewport units (0 to 1, origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var depth = -Vector3.Transform(world, ViewMatrix).Z;
        // A point on the camera plane of a perspective camera has no projection; put it at the centre.
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) / 2f, (clip.Y / w + 1f) / 2f, depth);
    }

    /// <summary>The world position at a viewport point (0 to 1, origin bottom-left), <c>viewport.Z</c> world units in front.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        var d = viewport.Z;
        Vector3 local;
        if (Orthographic)
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, -d);
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(nx * d * t * Aspect, ny * d * t, -d);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a window pixel (origin bottom-left, y up), with a unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorld(new Vector3(screen, NearClip));
        if (Orthographic)
            return (origin, Transform.Forward);
        var far = ScreenToWorld(new Vector3(screen, NearClip + 1f));
        return (origin, Vector3.Normalize(far - origin));
    }

    /// <summary>Draws the scene through this camera into <see cref="TargetTexture"/> now.</summary>
    /// <exception cref="InvalidOperationException">The camera has no target texture, or there is no window.</exception>
    public void Render()
    {
        if (TargetTexture == null)
            throw new InvalidOperationException($"The camera on '{Name}' has no target texture to render into.");
        GpuContext.Require("Rendering a camera");
        Engine.Renderer3D.RenderToTexture(this, TargetTexture);
    }

    /// <summary>The projection for a given aspect, in the clip space the GPU expects (z from −1 at near to 1 at far).</summary>
    internal Matrix4x4 ProjectionFor(float aspect)
    {
        var n = NearClip;
        var f = FarClip;
        if (Orthographic)
        {
            var top = OrthographicSize;
            var right = top * aspect;
            return new Matrix4x4(
                1f / right, 0, 0, 0,
                0, 1f / top, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            1f / (aspect * t), 0, 0, 0,
            0, 1f / t, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2f * f * n / (f - n), 0);
    }
}
