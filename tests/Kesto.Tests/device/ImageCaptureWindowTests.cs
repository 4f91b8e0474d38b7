/*
 * Renders two overlapping boxes in a real window, captures the camera to a 64 by 64 texture, and
 * tells from two pixels whether depth was tested. The scene is built when the window opens, the
 * capture is made while drawing, and the assertions run after the host is disposed.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Kesto.Tests;

[Collection("Window")]
public sealed class ImageCaptureWindowTests
{
    [SkippableFact]
    public void The_camera_capture_has_a_24_bit_depth_buffer_so_the_nearer_box_hides_the_farther_one()
    {
        WindowTest.SkipWithoutDisplay();
        Texture2D? shot = null;
        var depthBits = 0;
        using (var host = new WindowHost(new EngineOptions { Seed = 1 }, new WindowHostOptions { Title = "Capture test" }))
        {
            host.WindowOpened += _ =>
            {
                var camera = new SceneObject("Camera").AddComponent<Camera>();
                camera.Transform.Position = new Vector3(0, 0, 10);
                camera.OrthographicSize = 2f;
                camera.BackgroundColor = Color.FromBytes(0, 0, 0);
                // The nearer box is made first, so the farther one is drawn over it unless depth is tested.
                Box("Near", new Vector3(0, 0, 2), 1f, Color.FromBytes(220, 30, 30));
                Box("Far", new Vector3(0, 0, -2), 3f, Color.FromBytes(30, 30, 220));
            };
            host.Draw += _ =>
            {
                // Draw can come more than once; the first capture is kept.
                if (shot != null)
                    return;
                shot = ImageCaptureManager.Instance.CaptureTexture2D(Camera.Main!, 64, 64, TextureFormat.RGBA32);
                depthBits = ImageCaptureManager.Instance.LastCaptureDepthBits;
            };
            host.Run(2);
        }

        // Fails here if no frame was drawn, before the pixels are read.
        Assert.NotNull(shot);
        Assert.Equal(24, depthBits);
        var (r, _, b, _) = shot.GetPixel(32, 32).ToBytes();
        Assert.True(r > 150 && b < 100, $"the nearer red box shows in the middle, saw red {r} blue {b}");
        // With 2 as half the view's height, a unit is 16 pixels. The near box covers rows 24 to 40
        // and the far one 8 to 56, so row 16 shows only the far box.
        var (r2, _, b2, _) = shot.GetPixel(32, 16).ToBytes();
        Assert.True(b2 > 150 && r2 < 100, $"the farther blue box shows around it, saw red {r2} blue {b2}");
    }

    private static void Box(string name, Vector3 position, float size, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(new Vector3(size));
        // Unlit, so the captured colours stay close to the given ones and the loose limits of 150
        // and 100 can tell them apart.
        renderer.SharedMaterial = new Material(color) { Lit = false };
    }
}
