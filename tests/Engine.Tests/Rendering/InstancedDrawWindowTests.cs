/*
 * Renders the same four boxes twice in a window and compares the runs: once with one shared
 * material, which should draw in a single call, and once with a material copy per box, which
 * should take four. Draw builds the scene, runs three frames, and returns the saved picture with
 * the draw call count. The test then compares the two pictures pixel by pixel.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Window")]
public class InstancedDrawWindowTests
{
    private const int Width = 320;
    private const int Height = 240;

    [SkippableFact]
    public void Copies_of_one_mesh_and_material_draw_in_one_call_and_look_as_drawn_one_by_one()
    {
        WindowTest.SkipWithoutDisplay();
        var (together, togetherCalls) = Draw(ownMaterials: false);
        var (alone, aloneCalls) = Draw(ownMaterials: true);

        Assert.Equal(1, togetherCalls);
        Assert.Equal(4, aloneCalls);
        // Counts pixels that differ from the corner pixel, which is taken as background and so
        // must stay free of boxes. More than 320 * 240 / 20 = 3840 are needed, or two blank
        // pictures would pass.
        var lit = 0;
        var background = together.GetPixel(2, 2);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (a, b) = (together.GetPixel(x, y).ToBytes(), alone.GetPixel(x, y).ToBytes());
                // The worst of the three colour channels decides; a difference of up to 4 byte
                // steps is accepted.
                var diff = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                Assert.True(diff <= 4, $"pixel ({x}, {y}): {a} drawn together, {b} one by one");
                if (together.GetPixel(x, y) != background)
                    lit++;
            }
        }
        // The boxes, turned and one stretched, cover a good part of the picture: the comparison compared something.
        Assert.True(lit > Width * Height / 20, $"only {lit} pixels show the boxes");
    }

    /// <summary>Four boxes, turned each its own way and one stretched; returns the picture and the draw calls of the last frame.</summary>
    private static (Texture2D Shot, int DrawCalls) Draw(bool ownMaterials)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", $"instanced-{(ownMaterials ? "alone" : "together")}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Removing the picture of an earlier run keeps a run that saves nothing from being judged
        // by an old file.
        File.Delete(path);
        int calls;
        using (var host = new WindowHost(new EngineOptions { Seed = 1 }, new WindowHostOptions { Width = Width, Height = Height, Title = "Instancing test" }))
        {
            host.WindowOpened += _ =>
            {
                var camera = new SceneObject("Camera").AddComponent<Camera>();
                camera.Orthographic = false;
                camera.Transform.Position = new Vector3(0f, 0f, 4f);
                new SceneObject("Light").AddComponent<Light>().Transform.Rotation =
                    Quaternion.CreateFromYawPitchRoll(0.4f, -0.7f, 0f);
                var mesh = Mesh.Box(Vector3.One);
                var material = new Material(new Color(0.9f, 0.5f, 0.2f)) { Specular = 0.4f, Rim = 0.3f };
                for (var i = 0; i < 4; i++)
                {
                    var box = new SceneObject("Box " + i);
                    // Centres lie at x = -2.4, -0.8, 0.8 and 2.4. The third box is also scaled
                    // unevenly, so its shading is wrong if normals are only rotated.
                    box.Transform.Position = new Vector3(-2.4f + i * 1.6f, 0f, 0f);
                    box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f * i, 0.3f + 0.2f * i, 0.1f * i);
                    if (i == 2)
                        box.Transform.LocalScale = new Vector3(0.6f, 1.6f, 0.8f);
                    var r = box.AddComponent<MeshRenderer>();
                    r.Mesh = mesh;
                    // A copy looks the same but is a different object, which is enough to keep the
                    // boxes from sharing a draw call.
                    r.SharedMaterial = ownMaterials ? new Material(material) : material;
                }
            };
            host.Run(3, path);
            // The count is read from the engine while the host is still open, since the block's
            // end disposes it.
            calls = host.Engine.Renderer3D.DrawCalls;
        }
        return (Texture2D.LoadPng(path), calls);
    }
}
