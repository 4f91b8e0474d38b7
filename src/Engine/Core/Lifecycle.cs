using System.Collections.Concurrent;
using System.Reflection;
using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>Keeps the engine's dense lists of live components and runs their lifecycle hooks.</summary>
/// <remarks>
/// Each component type's overridden ticks are worked out once; only behaviours that override a tick sit in its list.
/// Lists are compacted in place, so a steady frame allocates nothing.
/// </remarks>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, Ticks> TicksByType = new();

    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> startingNow = new();
    private readonly List<Behaviour> updates = new();
    private readonly List<Behaviour> lateUpdates = new();
    private readonly List<Behaviour> guis = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private bool updatesDirty;

    [Flags]
    private enum Ticks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        Gui = 4,
    }

    /// <summary>Behaviours that draw immediate-mode GUI, in creation order.</summary>
    public IReadOnlyList<Behaviour> GuiBehaviours => guis;

    /// <summary>Awakes (once) and enables a component of an object that has become active.</summary>
    public void Activate(Component c)
    {
        // An earlier component's hook may have switched the object off while its components were being woken.
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
            return;
        if (!c.awoken)
        {
            c.awoken = true;
            if (c is Behaviour b)
                Register(b);
            Invoke(c, static x => x.Awake());
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
                return;
        }
        if (c.Enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Invoke(c, static x => x.OnEnable());
        }
    }

    /// <summary>Disables a component whose object became inactive or that was switched off.</summary>
    public void Deactivate(Component c)
    {
        if (!c.enabledCalled)
            return;
        c.enabledCalled = false;
        Invoke(c, static x => x.OnDisable());
    }

    /// <summary>Final hooks of a destroyed component.</summary>
    public void Retire(Component c)
    {
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Invoke(c, static x => x.OnDisable());
        }
        c.destroyed = true;
        if (c.awoken)
            Invoke(c, static x => x.OnDestroy());
        if (c is Behaviour)
            updatesDirty = true;
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.MarkDestroyed();
        destroyQueue.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        c.destroyed = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Runs the start of every behaviour created since the last start phase that is now active and enabled.</summary>
    public void RunStarts()
    {
        // Starts can create objects; those start next frame, after this pass.
        startingNow.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var b in startingNow)
        {
            if (b.IsDestroyed)
                continue;
            if (!b.IsActiveAndEnabled)
            {
                pendingStart.Add(b);
                continue;
            }
            b.started = true;
            Invoke(b, static x => ((Behaviour)x).Start());
        }
        startingNow.Clear();
    }

    public void RunUpdates()
    {
        Compact();
        // Behaviours added during this loop are not yet started; they are skipped until they are.
        var count = updates.Count;
        for (var i = 0; i < count; i++)
        {
            var b = updates[i];
            if (!b.started || !b.IsEnabledInLife)
                continue;
            // Called directly, not through the hook delegate: this loop runs for every behaviour every frame.
            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                Log.Exception(e, b.ToString());
            }
        }
    }

    public void RunLateUpdates()
    {
        var count = lateUpdates.Count;
        for (var i = 0; i < count; i++)
        {
            var b = lateUpdates[i];
            if (!b.started || !b.IsEnabledInLife)
                continue;
            try
            {
                b.LateUpdate();
            }
            catch (Exception e)
            {
                Log.Exception(e, b.ToString());
            }
        }
    }

    public void RunGui()
    {
        var count = guis.Count;
        for (var i = 0; i < count; i++)
        {
            var b = guis[i];
            if (b.started && b.IsActiveAndEnabled)
                Invoke(b, static x => ((Behaviour)x).OnGui());
        }
    }

    /// <summary>Finishes every destroy requested so far; destroys requested from hooks run in the same pass.</summary>
    public void FlushDestroys()
    {
        // A hook of either kind may destroy objects or components; go round until both queues stay empty.
        while (HasPendingDestroys)
        {
            for (var i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                var owner = c.owner;
                Retire(c);
                owner?.RemoveComponentNow(c);
            }
            componentDestroyQueue.Clear();
            for (var i = 0; i < destroyQueue.Count; i++)
            {
                var obj = destroyQueue[i];
                obj.FinishDestroy();
                obj.Transform.DetachFromParentForDestroy();
            }
            destroyQueue.Clear();
        }
        Compact();
    }

    public bool HasPendingDestroys => destroyQueue.Count > 0 || componentDestroyQueue.Count > 0;

    private void Register(Behaviour b)
    {
        pendingStart.Add(b);
        var ticks = TicksByType.GetOrAdd(b.GetType(), FindTicks);
        if ((ticks & Ticks.Update) != 0)
            updates.Add(b);
        if ((ticks & Ticks.LateUpdate) != 0)
            lateUpdates.Add(b);
        if ((ticks & Ticks.Gui) != 0)
            guis.Add(b);
    }

    private void Compact()
    {
        if (!updatesDirty)
            return;
        updatesDirty = false;
        updates.RemoveAll(static b => b.destroyed || b.SceneObject.IsDestroyed);
        lateUpdates.RemoveAll(static b => b.destroyed || b.SceneObject.IsDestroyed);
        guis.RemoveAll(static b => b.destroyed || b.SceneObject.IsDestroyed);
    }

    private static Ticks FindTicks(Type type)
    {
        var ticks = Ticks.None;
        if (Overrides(type, nameof(Behaviour.Update)))
            ticks |= Ticks.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate)))
            ticks |= Ticks.LateUpdate;
        if (Overrides(type, nameof(Behaviour.OnGui)))
            ticks |= Ticks.Gui;
        return ticks;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    private static void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            // One faulty component must not stop the frame for every other one.
            Log.Exception(e, c.ToString());
        }
    }
}
