namespace Engine.Core;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
/// <remarks>
/// Lifecycle hooks run on the main thread: <see cref="Awake"/> when the object is first active in a scene,
/// <see cref="OnEnable"/> and <see cref="OnDisable"/> as the component becomes usable or unusable,
/// <see cref="OnDestroy"/> at the end of the frame in which it was destroyed. Components of templates get no hooks.
/// </remarks>
public abstract class Component
{
    internal SceneObject? owner;
    internal bool awoken;
    internal bool enabledCalled;
    internal bool destroyed;
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object this component is attached to.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True from the moment the component or its object is destroyed.</summary>
    public bool IsDestroyed => destroyed || owner == null || owner.IsDestroyed;

    /// <summary>Whether the component takes part in the frame while its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            owner?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, not destroyed, and on an object active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner!.ActiveInHierarchy;

    /// <summary>The same answer as <see cref="IsActiveAndEnabled"/> for a live, awoken component, without walking up
    /// the hierarchy: every change of either is passed through the enable and disable hooks.</summary>
    internal bool IsEnabledInLife => enabledCalled && !IsDestroyed;

    /// <summary>The engine this component lives in.</summary>
    protected GameEngine Engine => SceneObject.Engine;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Runs once, the first time the object is active in a scene.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs when the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs when the component stops being enabled on an active object.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs at the end of the frame in which the component or its object was destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    public override string ToString() => $"{GetType().Name} on '{owner?.Name}'";
}
