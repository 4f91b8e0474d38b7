/*
 * Exercises the instance pool of PreloadTemplate through a minimal Coin component: naming, reuse
 * after release, removal of destroyed instances and objects from outside the pool. Template makes
 * a fresh pool for each test, and LoadedLists shows its contents. The game is stepped after
 * objects are destroyed and before the result is checked.
 */
using Engine.Core;

namespace ZQ.Tests.assets;

public sealed class PreloadTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new class instance for each test, so each one gets its own game and disposes
    /// it.
    /// </summary>
    private readonly AssetGame game = new();

    public void Dispose() => game.Dispose();

    public sealed class Coin : PreloadTemplate<Coin>
    {
    }

    private static Coin Template() => SceneObject.CreateTemplate("coin").AddComponent<Coin>();

    [Fact]
    public void New_instances_are_named_after_the_type_and_the_pool_size()
    {
        var template = Template();
        var first = template.GetTemplate();
        var second = template.GetTemplate();
        // The number is the pool size before the new instance joins, so it starts at 0.
        Assert.Equal(typeof(Coin).FullName + "(0)", first.SceneObject.Name);
        Assert.Equal(typeof(Coin).FullName + "(1)", second.SceneObject.Name);
        Assert.Same(template, first.Origin);
        Assert.True(first.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_released_instance_goes_back_inactive_under_the_parent_and_is_handed_out_again()
    {
        var template = Template();
        var parent = new SceneObject("pool").Transform;
        template.Load(parent, 2);
        Assert.All(template.LoadedLists, s => Assert.False(s.Instance!.SceneObject.ActiveSelf));

        var a = template.GetTemplate(new SceneObject("elsewhere").Transform);
        Assert.True(a.SceneObject.ActiveSelf);
        a.Release();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Same(parent, a.Transform.Parent);
        // The released instance is reused, so the pool stays at the two preloaded ones.
        Assert.Same(a, template.GetTemplate());
        Assert.Equal(2, template.LoadedLists.Count);
    }

    [Fact]
    public void Destroyed_instances_are_dropped_and_UnloadAll_destroys_the_rest()
    {
        var template = Template();
        template.Load(3);
        var doomed = template.LoadedLists[0].Instance!;
        SceneObject.Destroy(doomed.SceneObject);
        game.Step();

        var handed = template.GetTemplate();
        Assert.NotSame(doomed, handed);
        // Three were loaded and one destroyed; a count of 2 shows that the request took a survivor
        // instead of making a new one.
        Assert.Equal(2, template.LoadedLists.Count);

        template.UnloadAll();
        game.Step();
        Assert.Empty(template.LoadedLists);
        Assert.True(handed.IsDestroyed);
    }

    /// <summary>
    /// Tries both routes, through the template and through the instance itself; neither may
    /// deactivate an object that the pool does not hold.
    /// </summary>
    [Fact]
    public void Releasing_an_object_outside_the_pool_leaves_it_alone()
    {
        var template = Template();
        var stranger = new SceneObject("stranger").AddComponent<Coin>();
        template.Release(stranger);
        stranger.Release();
        Assert.True(stranger.SceneObject.ActiveSelf);
    }
}
