using Engine.Core;
using Engine.Diagnostics;
using Engine.Serialization;

namespace Engine.Content;

/// <summary>The built-in resource store: configuration assets by name from <c>Resources/</c>, and templates registered by name.</summary>
/// <remarks>
/// A configuration asset is the JSON file <c>Resources/&lt;name&gt;.json</c> read into a plain record; it is loaded on first
/// use and kept. A missing name gives none. Main thread only.
/// </remarks>
public sealed class ResourceStore
{
    private readonly string folder;
    private readonly Dictionary<(string Name, Type Type), object> cache = new();

    // Assets that failed to read, so a holder asking every frame hears one error, not one a frame.
    private readonly HashSet<(string Name, Type Type)> unreadable = new();
    private readonly Dictionary<string, Func<SceneObject>> templateFactories = new();
    private readonly Dictionary<string, SceneObject> templates = new();

    public ResourceStore(string folder) => this.folder = folder;

    /// <summary>The folder the configuration assets are read from.</summary>
    public string Folder => folder;

    /// <summary>Registers a template under <paramref name="name"/>.</summary>
    public void RegisterTemplate(string name, SceneObject template)
    {
        if (!template.IsTemplate)
            throw new ArgumentException($"'{template.Name}' is not a template.", nameof(template));
        templates[name] = template;
    }

    /// <summary>Registers a template under <paramref name="name"/>, built by <paramref name="build"/> on first use.</summary>
    public void RegisterTemplate(string name, Func<SceneObject> build)
    {
        templates.Remove(name);
        templateFactories[name] = build;
    }

    /// <summary>The template registered under <paramref name="name"/>, or none.</summary>
    public SceneObject? LoadTemplate(string name)
    {
        if (templates.TryGetValue(name, out var t) && !t.IsDestroyed)
            return t;
        if (!templateFactories.TryGetValue(name, out var build))
            return null;
        t = build();
        if (!t.IsTemplate)
            throw new InvalidOperationException($"The builder of '{name}' returned an object that is not a template.");
        templates[name] = t;
        return t;
    }

    /// <summary>The asset <paramref name="name"/> as <typeparamref name="T"/>, loaded on first use and kept; none if it is missing.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (typeof(T) == typeof(SceneObject))
            return LoadTemplate(name) as T;
        if (cache.TryGetValue((name, typeof(T)), out var kept))
            return (T)kept;
        if (unreadable.Contains((name, typeof(T))))
            return null;
        var loaded = LoadFresh<T>(name, out var failed);
        if (loaded != null)
            cache[(name, typeof(T))] = loaded;
        else if (failed)
            unreadable.Add((name, typeof(T)));
        return loaded;
    }

    /// <summary>Reads the asset anew, bypassing and not filling the cache; none if it is missing.</summary>
    public T? LoadFresh<T>(string name) where T : class => LoadFresh<T>(name, out _);

    private T? LoadFresh<T>(string name, out bool failed) where T : class
    {
        failed = false;
        if (typeof(T) == typeof(SceneObject))
            return LoadTemplate(name) as T;
        var path = PathOf(name, ".json");
        if (typeof(T) == typeof(string))
        {
            var textPath = File.Exists(path) ? path : PathOf(name, ".txt");
            return File.Exists(textPath) ? (T)(object)CappedFile.ReadAllText(textPath) : null;
        }
        if (!File.Exists(path))
            return null;
        try
        {
            return PlainJson.Deserialize<T>(CappedFile.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or FormatException or PlainJsonException)
        {
            Log.Error($"The resource '{name}' could not be read as {typeof(T).Name}: {e.Message}");
            failed = true;
            return null;
        }
    }

    /// <summary>Forgets a kept asset so the next load reads it again.</summary>
    public void Forget<T>(string name)
    {
        cache.Remove((name, typeof(T)));
        unreadable.Remove((name, typeof(T)));
    }

    /// <summary>True if a configuration asset or template exists under <paramref name="name"/>.</summary>
    public bool Exists(string name) =>
        templates.ContainsKey(name) || templateFactories.ContainsKey(name) || File.Exists(PathOf(name, ".json"));

    private string PathOf(string name, string extension)
    {
        var full = Path.GetFullPath(Path.Combine(folder, name + extension));
        // Names are authored, but a name must never reach outside the resource folder.
        if (!full.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"The resource name '{name}' leaves the resource folder.", nameof(name));
        return full;
    }
}
