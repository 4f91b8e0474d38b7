/*
 * Checks TemplateSingleton, which makes one component instance from a named engine template and
 * keeps it for later calls. Host builds an engine with the "Holder" template registered, with or
 * without the component the singleton needs. The singleton is static and shared by the tests, so
 * it must notice by itself when its object or engine is gone.
 */
using Engine.Core;
using Engine.Hosting;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class TemplateSingletonTests
{
    private sealed class Holder : Component;

    private sealed class Counted : SingletonClass<Counted>;

    private static readonly TemplateSingleton<Holder> Singleton = new();

    private static HeadlessHost Host(bool withHolder = true)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        host.Engine.Resources.RegisterTemplate("Holder", () =>
        {
            // The template is built by this callback, so withHolder decides whether copies carry
            // the component.
            var template = SceneObject.CreateTemplate("Holder");
            if (withHolder)
                template.AddComponent<Holder>();
            return template;
        });
        return host;
    }

    [Fact]
    public void The_instance_is_one_persistent_object_named_after_its_template_and_made_again_once_destroyed()
    {
        using var host = Host();
        var first = Singleton.GetOrCreate("Holder");

        Assert.Same(first, Singleton.GetOrCreate("Holder"));
        Assert.Equal("Holder", first.SceneObject.Name);
        Assert.True(first.SceneObject.IsPersistent);
        SceneObject.Destroy(first.SceneObject);
        // Destroying the object is enough for the singleton to drop it, with no reset and no step.
        Assert.Null(Singleton.Current);
        Assert.NotSame(first, Singleton.GetOrCreate("Holder"));
    }

    [Fact]
    public void A_template_without_the_component_fails_and_leaves_no_orphan_object()
    {
        using var host = Host(withHolder: false);

        Assert.Throws<InvalidOperationException>(() => Singleton.GetOrCreate("Holder"));
        // Gives a pending destruction a frame to finish before the search for a leftover object.
        host.Step();
        Assert.Null(SceneObject.Find("Holder"));
        // A name with no registered template fails with the same exception type as a template
        // lacking the component.
        Assert.Throws<InvalidOperationException>(() => Singleton.GetOrCreate("Missing"));
    }

    [Fact]
    public void An_instance_of_an_engine_that_is_gone_is_never_handed_out()
    {
        Holder first;
        // The first engine is disposed at the end of this block, while the static singleton lives
        // on into the next engine.
        using (var host = Host())
            first = Singleton.GetOrCreate("Holder");
        using var next = Host();

        Assert.Null(Singleton.Current);
        var second = Singleton.GetOrCreate("Holder");
        Assert.NotSame(first, second);
        Assert.Same(next.Engine, second.SceneObject.Engine);
    }

    [Fact]
    public void The_fixture_reset_forgets_every_kind_of_holder()
    {
        using var host = Host();
        var holder = Singleton.GetOrCreate("Holder");
        var counted = Counted.Instance;
        BasicConfig.DebugModeOverride = true;

        ProcessStatics.ResetAll();

        Assert.Null(Singleton.Current);
        Assert.False(Counted.HasInstance);
        Assert.NotSame(counted, Counted.Instance);
        Assert.Null(BasicConfig.DebugModeOverride);
        // The reset only forgets the reference; the object itself still lives in its running
        // engine.
        Assert.False(holder.IsDestroyed);
    }
}
