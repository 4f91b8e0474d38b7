using Engine.Core;

namespace ZQ;

/// <summary>A scene-object component with one registered instance, reached through <see cref="Instance"/>.</summary>
/// <remarks>
/// The first component of the type to wake registers itself; later ones neither replace it nor destroy themselves.
/// The registration is cleared when the registered component is destroyed. Overrides of <see cref="Awake"/> and
/// <see cref="OnDestroy"/> call the base. Main thread only. Every holder registers the forgetting of its registration
/// with <see cref="ProcessStatics"/>.
/// </remarks>
public abstract class SingletonComponent<T> : Behaviour
    where T : SingletonComponent<T>, new()
{
    private static T? instance;

    static SingletonComponent() => ProcessStatics.Register(() => instance = null);

    /// <summary>The registered instance, or none; never creates one.</summary>
    public static T? Instance
    {
        get
        {
            // Destroying is deferred to the end of the frame, but a destroyed instance reads as gone at once.
            if (instance != null && instance.IsDestroyed)
                instance = null;
            return instance;
        }
    }

    /// <summary>Creates a persistent object named after the type's full name carrying a registered instance, unless one exists.</summary>
    /// <returns>The registered instance.</returns>
    public static T CreateInstance()
    {
        if (Instance is { } existing)
            return existing;
        var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
        SceneObject.DontDestroyOnLoad(obj);
        var component = obj.AddComponent<T>();
        // Registered here too, in case the object was not live enough to wake the component.
        instance ??= component;
        return instance;
    }

    /// <summary>Registers this component if no instance is registered yet.</summary>
    protected override void Awake()
    {
        if (Instance == null)
            instance = (T)this;
    }

    /// <summary>Clears the registration when the registered component goes.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
