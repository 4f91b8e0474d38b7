/*
 * Clones a scene object with its components and descendants in two passes. CopyTree builds the new
 * objects and records each original with its copy in a map; CopyFields then fills the components'
 * stored fields, using that map to redirect references within the tree. The second pass must wait
 * for the complete map, since a field may refer to an object met later in the walk. Copy finally
 * places the root and ends with SetParent or MakeLive, so the fields are filled before the copy
 * can go live.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Deep-copies object hierarchies, remapping references that point inside the copied tree.</summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays,
        Dictionary<object, object>? map = null)
    {
        // Keys are compared by reference, so a component that overrides Equals still gets its own
        // entry. A caller that passes a map can look up the copies in it afterwards.
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var engine = original.Engine;
        // Build the whole copy as a template first so no hook sees a half-copied component.
        var root = CopyTree(original, map, engine);
        // CopyFields only reads the map; adding an entry here would break the enumeration.
        // Transforms are left out because their placement is set through properties.
        foreach (var pair in map)
            if (pair.Key is Component src && src is not Transform)
                CopyFields(src, (Component)pair.Value, map);

        var t = root.Transform;
        var source = original.Transform;
        if (parent != null && worldPositionStays)
        {
            // Start the copy at the original's world placement; re-parenting keeping it does the rest.
            t.LocalPosition = source.Position;
            t.LocalRotation = source.Rotation;
            // The root has no parent yet, so its local values are its world values. SetParent then
            // divides the scale: a world scale of 6 under a parent of scale 2 becomes a local 3.
            t.LocalScale = source.LossyScale;
            t.SetParent(parent, true);
            return root;
        }
        // Without a parent, worldPositionStays has no effect and the local values are taken over
        // unchanged.
        t.LocalPosition = source.LocalPosition;
        t.LocalRotation = source.LocalRotation;
        t.LocalScale = source.LocalScale;
        if (parent != null)
            t.SetParent(parent, false);
        else
            root.MakeLive();
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, GameEngine engine)
    {
        var copy = SceneObject.CreateDetachedCopy(source, engine);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.destroyed)
                continue;
            // Also accepts a non-public constructor, but it must take no parameters, or this
            // throws.
            var cc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            cc.Enabled = c.Enabled;
            copy.AddComponentSilently(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed)
                continue;
            var cc = CopyTree(child.SceneObject, map, engine);
            cc.Transform.SetParent(copy.Transform, false);
            cc.Transform.LocalPosition = child.LocalPosition;
            cc.Transform.LocalRotation = child.LocalRotation;
            cc.Transform.LocalScale = child.LocalScale;
        }
        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var f in StoredFields(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), f.FieldType, map));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                // A reference to something outside the copied tree has no entry and keeps pointing
                // at the same object.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array array when array.GetType().GetElementType() is { } et:
            {
                // Clone keeps the shape (several dimensions too); each element is then copied in place.
                var copy = (Array)array.Clone();
                var index = new int[array.Rank];
                for (var flat = 0; flat < array.Length; flat++)
                {
                    // Turns the flat counter into one index per dimension, last dimension fastest:
                    // in a 2 by 3 array, flat 4 gives 4 % 3 = 1, then 4 / 3 = 1, so [1, 1].
                    var rest = flat;
                    for (var d = array.Rank - 1; d >= 0; d--)
                    {
                        var length = array.GetLength(d);
                        index[d] = array.GetLowerBound(d) + rest % length;
                        rest /= length;
                    }
                    copy.SetValue(CopyValue(array.GetValue(index), et, map), index);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var et = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    copy.Add(CopyValue(item, et, map));
                return copy;
            }
            default:
                // Values and shared assets (configs, meshes, clips) are kept as they are.
                return value;
        }
    }

    /// <summary>The stored fields of a component type: public ones and those marked as stored, base types first.</summary>
    internal static FieldInfo[] StoredFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        // Each level is read by itself because reflection on a derived type omits private fields
        // of its bases. The stack reverses the walk, putting base types first.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            chain.Push(x);
        var fields = new List<FieldInfo>();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skipped fields keep whatever the new component's constructor gave them.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false))
                    continue;
                if (f.IsPublic || f.IsDefined(typeof(StoredAttribute), true))
                    fields.Add(f);
            }
        return fields.ToArray();
    });
}
