using Engine.Core;

namespace ZQ;

/// <summary>The one component of a persistent object made from a template on first use; its holder keeps one as a static field behind its own <c>Instance</c>.</summary>
/// <remarks>
/// The instance lives while its object exists in the running engine; after that the next use makes a new one from the
/// template. The object is named after the template. A template that carries no <typeparamref name="T"/> leaves no
/// orphan: the object made from it is destroyed at once and the use fails. Every holder registers its
/// <see cref="Forget"/> with <see cref="ProcessStatics"/>. Main thread only.
/// </remarks>
public sealed class TemplateSingleton<T> where T : Component
{
    private T? instance;

    public TemplateSingleton() => ProcessStatics.Register(Forget);

    /// <summary>The live instance, or none; never makes one.</summary>
    public T? Current =>
        instance != null && !instance.IsDestroyed && GameEngine.HasCurrent && instance.SceneObject.Engine == GameEngine.Current
            ? instance
            : null;

    /// <summary>The live instance, else a new persistent one made from the template <paramref name="templateName"/>.</summary>
    /// <param name="templateName">The template's name in the built-in resources.</param>
    /// <param name="setUp">Runs once on a newly made instance, before it is returned.</param>
    /// <exception cref="InvalidOperationException">The template is not registered or carries no <typeparamref name="T"/>.</exception>
    public T GetOrCreate(string templateName, Action<T>? setUp = null)
    {
        if (Current is { } live)
            return live;
        var template = GameEngine.Current.Resources.LoadTemplate(templateName)
            ?? throw new InvalidOperationException($"The template '{templateName}' is not registered.");
        var obj = SceneObject.Instantiate(template);
        var component = obj.GetComponent<T>();
        if (component == null)
        {
            SceneObject.Destroy(obj);
            throw new InvalidOperationException($"The template '{templateName}' carries no {typeof(T).Name}.");
        }
        obj.Name = templateName;
        SceneObject.DontDestroyOnLoad(obj);
        instance = component;
        setUp?.Invoke(component);
        return component;
    }

    /// <summary>Clears the instance if it is <paramref name="component"/>; its holder calls this when the component goes.</summary>
    public void Release(T component)
    {
        if (ReferenceEquals(instance, component))
            instance = null;
    }

    /// <summary>Forgets the instance without touching its object.</summary>
    public void Forget() => instance = null;
}
