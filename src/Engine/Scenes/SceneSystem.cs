using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Scenes;

/// <summary>Registers scene builders by name and loads, unloads and tracks scenes.</summary>
/// <remarks>A load requested during a frame completes at the start of a later frame, never inside the call.</remarks>
public sealed class SceneSystem
{
    private readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<Scene> loaded = new();
    private readonly List<(string Name, LoadSceneMode Mode, SceneOperation? Operation)> pending = new();
    private readonly List<(string Name, SceneOperation Operation)> pendingUnloads = new();
    private readonly List<Scene> searchOrder = new();
    private Scene? building;

    internal SceneSystem()
    {
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    /// <summary>Raised once a scene has loaded, with the scene and the mode it was loaded in.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised once a scene has been unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new root objects go to when no scene is being built.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The objects that survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The loaded scenes, in load order.</summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>True while a requested load has not completed.</summary>
    public bool IsLoading => pending.Count > 0;

    /// <summary>Requests a load and returns its operation, done on the frame that builds the scene.</summary>
    public SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneOperation(name);
        Request(name, mode, operation);
        return operation;
    }

    /// <summary>Requests the unload of a loaded scene; its operation is done at the start of a later frame.</summary>
    /// <returns>The operation, or none when no scene of that name is loaded or already going.</returns>
    public SceneOperation? UnloadAsync(string name)
    {
        if (GetScene(name) == null || pendingUnloads.Exists(u => u.Name == name))
            return null;
        var operation = new SceneOperation(name);
        pendingUnloads.Add((name, operation));
        return operation;
    }

    internal Scene CreationScene => building ?? ActiveScene;

    /// <summary>Registers the builder that creates the content of the scene called <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    /// <summary>True if a builder is registered for <paramref name="name"/>.</summary>
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Requests a load; it completes on a later frame.</summary>
    public void Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => Request(name, mode, null);

    private void Request(string name, LoadSceneMode mode, SceneOperation? operation)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        pending.Add((name, mode, operation));
    }

    /// <summary>Unloads a loaded scene by name, destroying its objects.</summary>
    public bool Unload(string name)
    {
        var scene = loaded.Find(s => s.Name == name);
        if (scene == null)
            return false;
        UnloadScene(scene);
        if (ActiveScene == scene)
            ActiveScene = loaded.Count > 0 ? loaded[0] : NewEmptyActive();
        return true;
    }

    /// <summary>The loaded scene with the given name, or none.</summary>
    public Scene? GetScene(string name) => loaded.Find(s => s.Name == name);

    /// <summary>Makes a loaded scene the active one.</summary>
    public void SetActive(Scene scene)
    {
        if (!loaded.Contains(scene))
            throw new ArgumentException($"The scene '{scene.Name}' is not loaded.", nameof(scene));
        ActiveScene = scene;
    }

    internal IReadOnlyList<Scene> SearchOrder()
    {
        searchOrder.Clear();
        searchOrder.AddRange(loaded);
        searchOrder.Add(PersistentScene);
        return searchOrder;
    }

    internal void ProcessPendingLoads(Lifecycle lifecycle)
    {
        if (pendingUnloads.Count > 0)
        {
            var unloads = pendingUnloads.ToArray();
            pendingUnloads.Clear();
            foreach (var (name, operation) in unloads)
            {
                Unload(name);
                operation.Finish(null);
            }
        }
        if (pending.Count == 0)
            return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (name, mode, operation) in batch)
        {
            var scene = new Scene(name);
            if (mode == LoadSceneMode.Single)
            {
                foreach (var s in loaded.ToArray())
                    UnloadScene(s);
                // Objects that OnDestroy hooks create while the old scenes go belong to the incoming scene.
                ActiveScene = scene;
                loaded.Add(scene);
                lifecycle.FlushDestroys();
            }
            else
            {
                loaded.Add(scene);
            }
            building = scene;
            try
            {
                builders[name](scene);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"building scene {name}");
            }
            finally
            {
                building = null;
            }
            scene.IsLoaded = true;
            SceneLoaded?.Invoke(scene, mode);
            operation?.Finish(scene);
        }
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
            SceneObject.Destroy(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }

    private Scene NewEmptyActive()
    {
        var s = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(s);
        return s;
    }
}
