/*
 * Checks how SetLayer moves a small object tree to a layer given by name, with and without
 * recursion.
 */
using Engine.Core;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class ExtensionClassTests : IDisposable
{
    private readonly TempGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void SetLayer_puts_the_object_and_its_active_descendants_on_the_named_layer()
    {
        // The name has to be defined before SetLayer can find it, while "UI" resolves to 5 without
        // that. The inactive child is passed over and stays on 0.
        game.Host.Engine.Layers.Define(8, "Effects");
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.SetActive(false);

        root.Transform.SetLayer("Effects");
        Assert.Equal([8, 8, 8, 0], new[] { root.Layer, child.Layer, grandchild.Layer, hidden.Layer });

        child.Transform.SetLayer("UI", isRecursively: false);
        Assert.Equal([5, 8], new[] { child.Layer, grandchild.Layer });
        Assert.Throws<ArgumentException>(() => root.Transform.SetLayer("No such layer"));
    }
}
