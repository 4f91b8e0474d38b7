using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Hosting;

[Collection("Window")]
public class MultisamplingWindowTests
{
    [SkippableFact]
    public void Frames_are_multisampled_as_asked_and_by_themselves_only_where_a_graphics_device_draws()
    {
        WindowTest.SkipWithoutDisplay();
        // On after off and off after on: one window's choice does not stay with the next.
        var off = Open(Multisampling.Off);
        var on = Open(Multisampling.On);
        var offAgain = Open(Multisampling.Off);
        var auto = Open(Multisampling.Auto);

        Assert.Equal((false, 0), (off.Multisampled, off.Samples));
        Assert.Equal((true, MultisampleTarget.Samples), (on.Multisampled, on.Samples));
        Assert.Equal((false, 0), (offAgain.Multisampled, offAgain.Samples));
        Assert.Equal(!GlInfo.IsSoftware(auto.Renderer), auto.Multisampled);
        // Drawn through the target, the picture reaches the window: the screenshot shows the scene, and only the
        // multisampled one has pixels between the square's colour and the background's along its slanted edges.
        Assert.Equal(on.Corner, off.Corner);
        Assert.Equal(Background.ToBytes(), on.Corner);
        Assert.Equal(0, off.Blended);
        Assert.True(on.Blended > 40, $"only {on.Blended} pixels along the edges are blended");
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 (swrast)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6800 (radeonsi, navi21, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_graphics_devices_by_their_name(string? renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));

    private static readonly Color Background = new(0.2f, 0.6f, 0.4f);

    /// <summary>Opens a small window with <paramref name="mode"/>, draws a turned white square over a plain background
    /// for two frames and says how it drew: the corner's colour and the pixels that are neither white nor background.</summary>
    private static (bool Multisampled, int? Samples, string? Renderer, (byte, byte, byte, byte) Corner, int Blended) Open(Multisampling mode)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", $"multisampling-{mode}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        using var host = new WindowHost(new EngineOptions { Seed = 1 }, new WindowHostOptions { Width = 160, Height = 120, Title = "Multisampling test", Multisampling = mode });
        int? samples = null;
        host.WindowOpened += _ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.BackgroundColor = Background;
            camera.Transform.Position = new Vector3(0f, 0f, 4f);
            var square = new SceneObject("Square").AddComponent<MeshRenderer>();
            square.Mesh = Mesh.Quad(3f, 3f);
            square.SharedMaterial = new Material(Color.White) { Lit = false, DoubleSided = true };
            square.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        };
        // Read while the frame is drawn: the target is bound then.
        host.Draw += _ => samples = GlInfo.Samples();
        host.Run(2, path);
        var shot = Texture2D.LoadPng(path);
        var (white, background, blended) = (Color.White.ToBytes(), Background.ToBytes(), 0);
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y).ToBytes() is var p && p != white && p != background)
                    blended++;
        return (host.Pipeline.Multisampled, samples, host.Engine.GraphicsDeviceName, shot.GetPixel(2, 2).ToBytes(), blended);
    }
}
