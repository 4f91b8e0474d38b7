using Engine.Scenes;

namespace Engine.Core;

public sealed partial class SceneObject
{
    /// <summary>Destroys an object and its children at the end of this frame; <see cref="IsDestroyed"/> is true at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        obj.Engine.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys an object after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        if (delaySeconds <= 0f)
        {
            Destroy(obj);
            return;
        }
        obj.Engine.DelayedDestroys.Schedule(obj, delaySeconds);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
            return;
        component.SceneObject.Engine.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Makes a root object (or the root of the given object) survive scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null)
            root = root.Parent;
        if (root.SceneObject.IsTemplate)
            throw new InvalidOperationException($"The template '{root.SceneObject.Name}' cannot be made persistent.");
        root.SceneObject.MoveToScene(obj.Engine.Scenes.PersistentScene);
    }

    /// <summary>Deep-copies <paramref name="original"/> and its children into the creation scene or under <paramref name="parent"/>.</summary>
    /// <remarks>
    /// Stored fields (public or marked <see cref="StoredAttribute"/>) of every component are copied; references to objects,
    /// transforms and components inside the copied tree point to the copies, references outside it are kept.
    /// Other fields keep the values the component's constructor gave them.
    /// </remarks>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        TemplateCopier.Copy(original, parent, worldPositionStays, null, out _);

    /// <summary>Instantiates the object that carries <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        TemplateCopier.Copy(original.SceneObject, parent, worldPositionStays, original, out var copy);
        return (T)(copy ?? throw new InvalidOperationException($"The component '{original.GetType().Name}' of '{original.SceneObject.Name}' is destroyed and was not copied."));
    }

    /// <summary>The first active object with the given name in the loaded scenes or among persistent objects.</summary>
    public static SceneObject? Find(string name)
    {
        var scenes = GameEngine.Current.Scenes.SearchOrder();
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
                if (FindByName(roots[r], name) is { } found)
                    return found;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object in the loaded scenes or among persistent objects.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        // Index loops: these searches run every frame, and foreach over the list interfaces boxes an enumerator.
        var scenes = GameEngine.Current.Scenes.SearchOrder();
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
                if (roots[r].FindInChildren<T>(includeInactive, skipDestroyed: true) is { } found)
                    return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects in the loaded scenes and among persistent objects.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with what <see cref="FindAll{T}(bool)"/> returns, allocating nothing once it is large enough.</summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var scenes = GameEngine.Current.Scenes.SearchOrder();
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
                roots[r].CollectInChildren(results, includeInactive, skipDestroyed: true);
        }
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (obj.IsDestroyed || !obj.activeSelf)
            return null;
        if (obj.Name == name)
            return obj;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindByName(children[i].SceneObject, name) is { } found)
                return found;
        return null;
    }

    /// <summary>Builds a copy of <paramref name="source"/> without running lifecycle hooks; used by the copier.</summary>
    internal static SceneObject CreateDetachedCopy(SceneObject source, GameEngine engine) =>
        new(source.Name, null, engine, null, true, source.components.Count, source.Transform.ChildCount)
        {
            Tag = source.Tag, activeSelf = source.activeSelf, layer = source.layer,
        };

    internal void AddComponentSilently(Component c)
    {
        c.owner = this;
        components.Add(c);
    }

    internal static Scene? SceneOf(SceneObject obj) => obj.Scene;
}
