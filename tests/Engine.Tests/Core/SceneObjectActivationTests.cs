using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class SceneObjectActivationTests
{
    private sealed class Hooks : Component
    {
        public int Enables;
        public int Disables;

        protected internal override void OnEnable() => Enables++;

        protected internal override void OnDisable() => Disables++;
    }

    [Fact]
    public void Deactivating_an_object_disables_its_own_components_and_its_active_children()
    {
        // Regression: the object's own components were skipped because its flag was already off when they were visited.
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("Parent");
        var own = parent.AddComponent<Hooks>();
        var child = new SceneObject("Child", parent.Transform);
        var childHooks = child.AddComponent<Hooks>();
        var sleeper = new SceneObject("Sleeper", parent.Transform);
        var sleeperHooks = sleeper.AddComponent<Hooks>();
        sleeper.SetActive(false);

        parent.SetActive(false);

        Assert.Equal(1, own.Disables);
        Assert.Equal(1, childHooks.Disables);
        Assert.Equal(1, sleeperHooks.Disables);

        parent.SetActive(true);

        Assert.Equal(2, own.Enables);
        Assert.Equal(2, childHooks.Enables);
        // A child whose own flag is off stays inactive when its parent comes back.
        Assert.Equal(1, sleeperHooks.Enables);
    }
}
