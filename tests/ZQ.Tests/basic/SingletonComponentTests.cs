/*
 * Checks which component SingletonComponent registers as its instance, and when that registration
 * is made and cleared. Each test adds Probe components to objects in a headless engine running an
 * empty scene. The registration is static, so it outlives a test unless the host is disposed and
 * its objects destroyed.
 */
using Engine.Core;
using Engine.Hosting;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class SingletonComponentTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { Seed = 1 });

    public SingletonComponentTests()
    {
        // The scene adds nothing, so the Probe components present are the ones a test creates.
        host.Engine.Scenes.Register("Empty", _ => { });
        host.Engine.Start("Empty");
        host.Step();
    }

    // Destroying every object clears the registration for the next test.
    public void Dispose() => host.Dispose();

    [Fact]
    public void Instance_is_none_until_a_component_exists()
    {
        Assert.Null(Probe.Instance);
        Assert.Empty(SceneObject.FindAll<Probe>());
    }

    [Fact]
    public void A_second_component_neither_replaces_the_first_nor_destroys_itself()
    {
        var first = new SceneObject("a").AddComponent<Probe>();
        var second = new SceneObject("b").AddComponent<Probe>();
        host.Step();

        Assert.Same(first, Probe.Instance);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_registered_one_clears_it_at_once_and_a_new_one_registers()
    {
        var first = new SceneObject("a").AddComponent<Probe>();
        var second = new SceneObject("b").AddComponent<Probe>();
        SceneObject.Destroy(first.SceneObject);
        // Read before any step, so the registration must clear within the Destroy call and not at
        // a later frame.
        Assert.Null(Probe.Instance);
        host.Step();

        // The surviving second one woke while the first was registered, so it stays unregistered.
        Assert.Null(Probe.Instance);
        Assert.False(second.IsDestroyed);
        var third = new SceneObject("c").AddComponent<Probe>();
        Assert.Same(third, Probe.Instance);
    }

    [Fact]
    public void Destroying_an_unregistered_one_keeps_the_registration()
    {
        var first = new SceneObject("a").AddComponent<Probe>();
        var second = new SceneObject("b").AddComponent<Probe>();
        // Only the registered component may clear the registration; otherwise destroying a
        // duplicate would lose the first one.
        SceneObject.Destroy(second.SceneObject);
        host.Step();
        Assert.Same(first, Probe.Instance);
    }

    [Fact]
    public void CreateInstance_makes_a_persistent_object_named_after_the_type()
    {
        var created = Probe.CreateInstance();

        Assert.Same(created, Probe.Instance);
        Assert.Equal(typeof(Probe).FullName, created.SceneObject.Name);
        Assert.True(created.SceneObject.IsPersistent);
        // No step has run, so the component woke exactly once during CreateInstance itself.
        Assert.Equal(1, created.Awakened);
    }

    [Fact]
    public void CreateInstance_with_one_registered_creates_nothing()
    {
        var existing = new SceneObject("mine").AddComponent<Probe>();
        Assert.Same(existing, Probe.CreateInstance());
        Assert.Single(SceneObject.FindAll<Probe>());
    }

    [Fact]
    public void A_component_on_an_inactive_object_registers_when_it_first_wakes()
    {
        var obj = new SceneObject("sleeping");
        // Deactivated before the component is added, because on an active object AddComponent
        // wakes and registers it at once.
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        Assert.Null(Probe.Instance);
        obj.SetActive(true);
        Assert.Same(probe, Probe.Instance);
    }

    private sealed class Probe : SingletonComponent<Probe>
    {
        public int Awakened { get; private set; }

        protected override void Awake()
        {
            // The base call keeps the wake-up work of SingletonComponent, which this override
            // would otherwise replace.
            base.Awake();
            Awakened++;
        }
    }
}
