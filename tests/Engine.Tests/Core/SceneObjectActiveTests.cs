using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class SceneObjectActiveTests
{
    // Switching an object off used to skip its own components and children: the check meant for inactive children
    // ran on the object itself after its flag had already changed.
    [Fact]
    public void Switching_an_object_off_and_on_disables_and_enables_it_and_its_active_children()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var root = new SceneObject("Root");
        var own = root.AddComponent<Counter>();
        var child = new SceneObject("Child", root.Transform).AddComponent<Counter>();
        var off = new SceneObject("Off", root.Transform);
        var offCounter = off.AddComponent<Counter>();
        off.SetActive(false);

        root.SetActive(false);
        root.SetActive(true);

        Assert.Equal((2, 1), (own.Enables, own.Disables));
        Assert.Equal((2, 1), (child.Enables, child.Disables));
        Assert.Equal((1, 1), (offCounter.Enables, offCounter.Disables));
    }

    private sealed class Counter : Component
    {
        public int Enables;
        public int Disables;

        protected internal override void OnEnable() => Enables++;

        protected internal override void OnDisable() => Disables++;
    }
}
