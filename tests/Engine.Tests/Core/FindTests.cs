/*
 * Pins down which objects the searches may return: live ones in loaded scenes or kept across
 * scenes, but not templates, destroyed objects or, by default, inactive ones. Searches run by
 * name, by component type over everything, and by component type below one object. Each test
 * builds a small tree in its own headless host, puts an empty marker component on the objects of
 * interest, changes their state and then searches.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class FindTests
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Find_sees_loaded_scenes_and_persistent_objects_but_not_templates()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        // The scene's content is made by this callback when the scene is loaded, not at
        // registration.
        host.Engine.Scenes.Register("Game", _ => new SceneObject("in scene").AddComponent<Marker>());
        host.Engine.Scenes.Load("Game");
        host.Step();
        var persistent = new SceneObject("persistent");
        new SceneObject("deep", persistent.Transform).AddComponent<Marker>();
        // Called on the root only; the child "deep" is found as part of the persistent tree.
        SceneObject.DontDestroyOnLoad(persistent);
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<Marker>();

        Assert.NotNull(SceneObject.Find("in scene"));
        Assert.NotNull(SceneObject.Find("deep"));
        Assert.Null(SceneObject.Find("template"));
        // The order matters here: objects of the loaded scene come before persistent ones, which
        // is also why FindFirst returns "in scene".
        Assert.Equal(["in scene", "deep"], SceneObject.FindAll<Marker>().Select(m => m.Name));
        Assert.Equal("in scene", SceneObject.FindFirst<Marker>()!.Name);
    }

    [Fact]
    public void Find_skips_inactive_objects_unless_asked()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("parent");
        new SceneObject("child", parent.Transform).AddComponent<Marker>();
        // The child's own flag stays on. It counts as inactive because its parent is off, so the
        // searches must look at the whole chain of parents.
        parent.SetActive(false);

        Assert.Null(SceneObject.Find("child"));
        Assert.Null(SceneObject.FindFirst<Marker>());
        Assert.Empty(SceneObject.FindAll<Marker>());
        Assert.NotNull(SceneObject.FindFirst<Marker>(includeInactive: true));
        Assert.Single(SceneObject.FindAll<Marker>(includeInactive: true));
    }

    [Fact]
    public void Destroyed_objects_are_not_found_even_before_the_frame_ends()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        child.AddComponent<Marker>();
        var loose = new SceneObject("loose");
        loose.AddComponent<Marker>();

        // No step follows, so the objects are still waiting for their removal at the frame end,
        // yet every search below has to skip them.
        SceneObject.Destroy(child);
        SceneObject.Destroy(loose);

        Assert.Null(SceneObject.Find("child"));
        Assert.Null(SceneObject.FindFirst<Marker>());
        // Asking for inactive objects widens the search to those switched off, not to those
        // destroyed.
        Assert.Null(SceneObject.FindFirst<Marker>(includeInactive: true));
        Assert.Empty(SceneObject.FindAll<Marker>(includeInactive: true));
        // The root itself is alive; only its destroyed child is left out.
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Empty(root.GetComponentsInChildren<Marker>());
    }

    [Fact]
    public void Components_in_children_of_an_object_under_an_inactive_parent_are_not_listed_unless_asked()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<Marker>();
        parent.SetActive(false);

        // The search starts with the child's own components, so it could find the marker there;
        // the inactive parent above is what hides it.
        Assert.Null(child.GetComponentInChildren<Marker>());
        Assert.Empty(child.GetComponentsInChildren<Marker>());
        Assert.Single(child.GetComponentsInChildren<Marker>(includeInactive: true));
    }
}
