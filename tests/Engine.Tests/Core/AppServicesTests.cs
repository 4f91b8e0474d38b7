/*
 * Checks small engine services: the version and platform of the application, the graphics device
 * name, render layers, and the token that tells of an object's destruction. The version and
 * platform are read from the static AppInfo and need no engine; the other tests each run a
 * headless host of their own.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class AppServicesTests
{
    [Fact]
    public void The_version_name_is_the_builds_without_its_revision()
    {
        Assert.Equal(BuildVersion.Value, AppInfo.VersionName);
        // A "+" would start the revision part of a version such as 1.2.3+abc.
        Assert.DoesNotContain("+", AppInfo.VersionName);
    }

    [SkippableFact]
    public void On_linux_the_platform_is_the_linux_desktop()
    {
        // Linux told by its process filesystem, not by the runtime's own check that the platform is read from.
        Skip.IfNot(File.Exists("/proc/self/exe") && File.Exists("/proc/version"), "not a Linux machine");
        Assert.Equal(RuntimePlatform.LinuxDesktop, AppInfo.Platform);
    }

    [Fact]
    public void A_headless_engine_names_its_graphics_device_headless()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        Assert.Equal("headless", host.Engine.GraphicsDeviceName);
    }

    [Fact]
    public void Render_layers_are_named_and_masked()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var layers = host.Engine.Layers;
        // Only layer 8 is defined here; "UI" is already known to a new engine as layer 5.
        layers.Define(8, "Pancakes");

        Assert.Equal(5, layers.NameToLayer("UI"));
        Assert.Equal("Pancakes", layers.LayerToName(8));
        Assert.Equal(-1, layers.NameToLayer("Absent"));
        // A mask has one bit for each layer: 32 for layer 5 plus 256 for layer 8 makes 288.
        Assert.Equal((1 << 5) | (1 << 8), layers.GetMask("UI", "Pancakes"));
        Assert.Throws<ArgumentException>(() => layers.Define(9, "UI"));
        // An unknown name gives -1 from NameToLayer but throws here, so a mask cannot silently
        // lack a layer.
        Assert.Throws<ArgumentException>(() => layers.GetMask("Absent"));
    }

    [Fact]
    public void An_objects_layer_is_kept_in_range_and_copied_with_it()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var obj = new SceneObject("layered") { Layer = 8 };

        Assert.Equal(8, SceneObject.Instantiate(obj).Layer);
        // 32 and -1 lie just outside the range 0 to 31, which is one layer for each bit of an int
        // mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = -1);
    }

    [Fact]
    public void The_destroy_token_fires_when_the_object_is_destroyed()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        // Both tokens are taken before the destruction, and the step without one must leave the
        // parent's uncancelled.
        var parentToken = parent.DestroyCancellationToken;
        var childToken = child.DestroyCancellationToken;
        host.Step();
        Assert.False(parentToken.IsCancellationRequested);

        SceneObject.Destroy(parent);
        host.Step();

        Assert.True(parentToken.IsCancellationRequested);
        Assert.True(childToken.IsCancellationRequested);
        // A token asked for only after the destruction comes already cancelled, so late work does
        // not wait for an event that has passed.
        Assert.True(parent.DestroyCancellationToken.IsCancellationRequested);
        Assert.True(new SceneObject("late").DestroyCancellationToken.CanBeCanceled);
    }
}
