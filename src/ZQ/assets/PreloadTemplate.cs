using System.Numerics;
using Engine.Core;

namespace ZQ;

/// <summary>A template that pools its own instances: created ahead of time, handed out, and taken back inactive.</summary>
/// <remarks>
/// <typeparamref name="T"/> is the concrete subclass. Call the pool operations on the template; <see cref="Release()"/>
/// on an instance gives it back to its template. Instances destroyed meanwhile are dropped when met. Main thread only.
/// </remarks>
public abstract class PreloadTemplate<T> : Behaviour
    where T : PreloadTemplate<T>
{
    private readonly List<TemplateStatus> loadedLists = new();
    private T? origin;
    private Transform? parentObj;

    /// <summary>One pooled instance and whether it is handed out.</summary>
    public sealed class TemplateStatus
    {
        /// <summary>Keeps <paramref name="instance"/>, active exactly when <paramref name="isUsing"/>.</summary>
        public TemplateStatus(T instance, bool isUsing)
        {
            Instance = instance;
            IsUsing = isUsing;
            instance.SceneObject.SetActive(isUsing);
        }

        /// <summary>The instance, or none once unloaded.</summary>
        public T? Instance { get; private set; }

        /// <summary>Whether the instance is handed out.</summary>
        public bool IsUsing { get; set; }

        /// <summary>Destroys the instance's object if it still exists and forgets it.</summary>
        public void Unload()
        {
            if (Instance is { IsDestroyed: false } live)
                SceneObject.Destroy(live.SceneObject);
            Instance = null;
        }
    }

    /// <summary>On an instance, the template it was cloned from; none on the template.</summary>
    public T? Origin => origin;

    /// <summary>The pool.</summary>
    public IReadOnlyList<TemplateStatus> LoadedLists => loadedLists;

    /// <summary>Creates <paramref name="num"/> instances under <paramref name="trans"/>, which then takes released instances.</summary>
    public void Load(Transform? trans, int num, bool isUsing = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(num);
        for (var i = 0; i < num; i++)
            loadedLists.Add(new TemplateStatus(Clone(trans), isUsing));
        parentObj = trans;
    }

    /// <summary>Creates <paramref name="num"/> instances at the scene root.</summary>
    public void Load(int num, bool isUsing = false) => Load(null, num, isUsing);

    /// <summary>Sets where released instances are put back.</summary>
    public void SetParentObj(Transform? trans) => parentObj = trans;

    /// <summary>A free instance, activated and marked in use, or a new one named "{type}({pool size})".</summary>
    public T GetTemplate()
    {
        for (var i = 0; i < loadedLists.Count; i++)
        {
            var status = loadedLists[i];
            if (status.IsUsing)
                continue;
            if (status.Instance is not { IsDestroyed: false } free)
            {
                loadedLists.RemoveAt(i--);
                continue;
            }
            free.SceneObject.SetActive(true);
            status.IsUsing = true;
            return free;
        }
        var clone = Clone(null);
        clone.SceneObject.Name = $"{typeof(T).FullName}({loadedLists.Count})";
        loadedLists.Add(new TemplateStatus(clone, true));
        return clone;
    }

    /// <summary>A free instance placed at <paramref name="pos"/> with <paramref name="rot"/> in world space.</summary>
    public T GetTemplate(Vector3 pos, Quaternion rot)
    {
        var instance = GetTemplate();
        instance.Transform.SetPositionAndRotation(pos, rot);
        return instance;
    }

    /// <summary>A free instance under <paramref name="trans"/>, keeping its world placement only if <paramref name="worldPositionStay"/>.</summary>
    public T GetTemplate(Transform trans, bool worldPositionStay = false)
    {
        var instance = GetTemplate();
        instance.Transform.SetParent(trans, worldPositionStay);
        return instance;
    }

    /// <summary>On an instance, gives it back to its template; nothing on the template itself.</summary>
    public virtual void Release() => origin?.Release((T)this);

    /// <summary>Gives <paramref name="target"/> back to the pool: put under the parent (or the scene root), deactivated, free.</summary>
    /// <remarks>A target that is not in the pool is left alone.</remarks>
    public void Release(T target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (origin != null)
        {
            origin.Release(target);
            return;
        }
        foreach (var status in loadedLists)
        {
            if (!ReferenceEquals(status.Instance, target))
                continue;
            target.Transform.SetParent(parentObj is { SceneObject.IsDestroyed: false } parent ? parent : null, false);
            target.SceneObject.SetActive(false);
            status.IsUsing = false;
            return;
        }
    }

    /// <summary>Destroys every pooled instance and empties the pool.</summary>
    public void UnloadAll()
    {
        foreach (var status in loadedLists)
            status.Unload();
        loadedLists.Clear();
    }

    private T Clone(Transform? parent)
    {
        var clone = SceneObject.Instantiate((T)this, parent);
        clone.origin = (T)this;
        return clone;
    }
}
