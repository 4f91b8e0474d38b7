using Engine.Scenes;

namespace Engine.Core;

/// <summary>An object in a scene: a name, an active flag, a transform and components.</summary>
/// <remarks>
/// An object belongs to a scene, to the persistent set that survives scene changes, or to no scene at all
/// (a template). Destroying is deferred to the end of the frame, but <see cref="IsDestroyed"/> is true at once.
/// </remarks>
public sealed partial class SceneObject
{
    private readonly List<Component> components;
    private List<IDisposable>? lifetime;
    private CancellationTokenSource? destroyCancellation;
    private bool activeSelf = true;
    private int layer;
    private Scene? scene;

    /// <summary>Creates an object in the scene being built, or else the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, null, GameEngine.Current)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/>, in its scene (or template).</summary>
    public SceneObject(string name, Transform? parent)
        : this(name, parent, parent?.SceneObject.Engine ?? GameEngine.Current)
    {
    }

    // Copies know how many components (the transform included) and children they get, and make room for them at once.
    private SceneObject(string name, Transform? parent, GameEngine engine, Scene? placement = null, bool template = false,
        int componentCapacity = 4, int childCapacity = 0)
    {
        Engine = engine;
        Name = name;
        IsTemplate = template;
        components = new List<Component>(Math.Max(1, componentCapacity));
        Transform = new Transform(childCapacity) { owner = this };
        components.Add(Transform);
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
        else if (!template)
        {
            scene = placement ?? engine.Scenes.CreationScene;
            scene.AddRoot(this);
        }
    }

    /// <summary>Creates a template: an object kept outside every scene, to be copied with <see cref="Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, GameEngine.Current, null, true);

    /// <summary>The engine this object lives in.</summary>
    public GameEngine Engine { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>A free label for grouping objects.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>True for templates and their children: such objects get no lifecycle calls.</summary>
    public bool IsTemplate { get; private set; }

    /// <summary>True from the moment the object is destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The render layer (0 to 31) the object sits on; cameras draw the layers in their culling mask.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, RenderLayers.Count);
            layer = value;
        }
    }

    /// <summary>A token cancelled when the object is destroyed (at the end of the frame that destroys it).</summary>
    /// <remarks>Already cancelled when read on a destroyed object.</remarks>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed && destroyCancellation == null)
                return new CancellationToken(true);
            destroyCancellation ??= new CancellationTokenSource();
            return destroyCancellation.Token;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and in every ancestor.</summary>
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    /// <summary>The scene the object belongs to; none for templates.</summary>
    public Scene? Scene => Transform.Parent?.SceneObject.Scene ?? scene;

    /// <summary>True when the object survives scene changes.</summary>
    public bool IsPersistent => Scene?.IsPersistent ?? false;

    /// <summary>Whether the object takes part in the frame (it is in a scene or persistent, and not a template).</summary>
    internal bool IsLive => !IsTemplate && !IsDestroyed && Scene != null;

    /// <summary>The components in the order they were added, the transform first.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Sets the object's own active flag.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        HierarchyActiveChanged(was);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of the given type.</summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type, true)!);

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        component.owner = this;
        components.Add(component);
        if (IsLive && ActiveInHierarchy)
            Engine.Lifecycle.Activate(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                return t;
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                list.Add(t);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found)
                return found;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant, depth first.</summary>
    /// <remarks>Descendants already destroyed are skipped, unless this object is itself on its way out.</remarks>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
            return null;
        return FindInChildren<T>(includeInactive, skipDestroyed: !IsDestroyed);
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    /// <remarks>Descendants already destroyed are skipped, unless this object is itself on its way out.</remarks>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy || IsTemplate)
            CollectInChildren(list, includeInactive, skipDestroyed: !IsDestroyed);
        return list;
    }

    /// <summary>Appends to <paramref name="results"/> what <see cref="GetComponentsInChildren{T}(bool)"/> returns, allocating nothing once it is large enough.</summary>
    public void AddComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy || IsTemplate)
            CollectInChildren(results, includeInactive, skipDestroyed: !IsDestroyed);
    }

    private T? FindInChildren<T>(bool includeInactive, bool skipDestroyed) where T : class
    {
        if (skipDestroyed && IsDestroyed)
            return null;
        if (!includeInactive && !activeSelf && !IsTemplate)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.FindInChildren<T>(includeInactive, skipDestroyed) is { } found)
                return found;
        return null;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive, bool skipDestroyed) where T : class
    {
        if (skipDestroyed && IsDestroyed)
            return;
        if (!includeInactive && !activeSelf && !IsTemplate)
            return;
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                list.Add(t);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectInChildren(list, includeInactive, skipDestroyed);
    }

    /// <summary>Binds <paramref name="disposable"/> to this object's lifetime: it is disposed when the object is destroyed.</summary>
    public void AddLifetimeDisposable(IDisposable disposable)
    {
        if (IsDestroyed)
        {
            disposable.Dispose();
            return;
        }
        (lifetime ??= new List<IDisposable>()).Add(disposable);
    }

    /// <summary>Removes a disposable bound with <see cref="AddLifetimeDisposable"/> without disposing it.</summary>
    public void RemoveLifetimeDisposable(IDisposable disposable) => lifetime?.Remove(disposable);

    public override string ToString() => Name;

    internal void ComponentEnabledChanged(Component component)
    {
        if (!IsLive || !ActiveInHierarchy)
            return;
        if (component.Enabled)
            Engine.Lifecycle.Activate(component);
        else
            Engine.Lifecycle.Deactivate(component);
    }

    internal void HierarchyActiveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (wasActive == now || !IsLive)
            return;
        PropagateActive(now);
    }

    /// <summary>Tells the components of this object, whose state in the hierarchy changed, and of its children.</summary>
    private void PropagateActive(bool active)
    {
        // Handlers may add or remove components and children: walk pooled copies, since objects are switched on and
        // off during play (effects, the pause screen).
        var count = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (active)
                    Engine.Lifecycle.Activate(copy[i]);
                else
                    Engine.Lifecycle.Deactivate(copy[i]);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
        // Children whose own flag is off were inactive before and stay so. (The flag of this object itself has
        // already changed when it is the one switched, so it is only checked one level down.)
        var children = Transform.Children;
        var childCount = children.Count;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(childCount);
        for (var i = 0; i < childCount; i++)
            kids[i] = children[i];
        try
        {
            for (var i = 0; i < childCount; i++)
                if (kids[i].SceneObject.activeSelf)
                    kids[i].SceneObject.PropagateActive(active);
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
        }
    }

    internal void DetachRoot()
    {
        scene?.RemoveRoot(this);
        scene = null;
    }

    internal void AttachRoot(Scene? previous)
    {
        if (IsTemplate)
            return;
        scene = previous ?? Engine.Scenes.CreationScene;
        scene.AddRoot(this);
    }

    /// <summary>Turns a freshly copied template tree into a live root object of the creation scene.</summary>
    internal void MakeLive()
    {
        SetTemplateFlag(false);
        scene = Engine.Scenes.CreationScene;
        scene.AddRoot(this);
        WakeIfActive();
    }

    /// <summary>Called when this object is placed under a new parent: templates and live objects follow their parent.</summary>
    /// <returns>True when the object has just become live; the caller wakes it with <see cref="WakeIfActive"/>.</returns>
    internal bool AdoptPlacement(SceneObject newParent)
    {
        var wasLive = IsLive;
        SetTemplateFlag(newParent.IsTemplate);
        return !wasLive && IsLive;
    }

    /// <summary>Awakes and enables the tree of a live object that is active.</summary>
    internal void WakeIfActive()
    {
        if (IsLive && ActiveInHierarchy)
            PropagateActive(true);
    }

    private void SetTemplateFlag(bool template)
    {
        IsTemplate = template;
        // By index: the interface's enumerator would be boxed on every re-parenting.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.SetTemplateFlag(template);
    }

    internal void MoveToScene(Scene target)
    {
        if (Transform.Parent != null)
            throw new InvalidOperationException($"Only root objects can change scene ('{Name}' has a parent).");
        scene?.RemoveRoot(this);
        scene = target;
        target.AddRoot(this);
    }

    private void SetDestroyed()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        Engine.ObjectsDestroyed++;
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
            return;
        SetDestroyed();
        foreach (var child in Transform.Children)
            child.SceneObject.MarkDestroyed();
    }

    /// <summary>Runs the end-of-frame destruction of this object and its children.</summary>
    internal void FinishDestroy()
    {
        // A child placed under this object after it was destroyed goes with it and reads as destroyed too.
        SetDestroyed();
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.FinishDestroy();
        foreach (var c in components)
        {
            Engine.Lifecycle.Retire(c);
        }
        DisposeLifetime();
        CancelDestroyToken();
        if (Transform.Parent == null)
            DetachRoot();
    }

    internal void DisposeLifetime()
    {
        if (lifetime == null)
            return;
        var list = lifetime;
        lifetime = null;
        foreach (var d in list)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e);
            }
        }
    }

    internal void RemoveComponentNow(Component c) => components.Remove(c);

    private void CancelDestroyToken()
    {
        var source = destroyCancellation;
        if (source == null || source.IsCancellationRequested)
            return;
        try
        {
            source.Cancel();
        }
        catch (AggregateException e)
        {
            Diagnostics.Log.Exception(e, $"destroying {Name}");
        }
    }
}
