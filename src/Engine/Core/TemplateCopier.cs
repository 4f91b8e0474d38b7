using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Core;

/// <summary>Deep-copies object hierarchies, remapping references that point inside the copied tree.</summary>
/// <remarks>
/// Copies are made during play (a pancake each toss, an effect with it), so a copy allocates only the copied objects:
/// the map from originals to copies is the engine's own and emptied after each copy, each component type's stored
/// fields are copied by a delegate compiled once (values are assigned, not boxed), and lists are made at their final size.
/// </remarks>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, StoredFieldSet> FieldsByType = new();

    /// <summary>Copies <paramref name="original"/> and, when <paramref name="component"/> belongs to its tree,
    /// gives back the copy of that component in <paramref name="componentCopy"/>.</summary>
    public static SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays, Component? component, out Component? componentCopy)
    {
        var engine = original.Engine;
        // Hooks of the copy (run when it goes live below) may instantiate in turn, so each copy takes a map of its own.
        var maps = engine.CopyMaps;
        var map = maps.Count > 0 ? maps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root;
        try
        {
            // Build the whole copy as a template first so no hook sees a half-copied component.
            root = CopyTree(original, map, engine);
            foreach (var pair in map)
                if (pair.Key is Component src && src is not Transform)
                    FieldsOf(src.GetType()).Copy(src, (Component)pair.Value, map);
            componentCopy = component != null && map.TryGetValue(component, out var found) ? (Component)found : null;
        }
        finally
        {
            map.Clear();
            maps.Push(map);
        }

        var t = root.Transform;
        var source = original.Transform;
        if (parent != null && worldPositionStays)
        {
            // Start the copy at the original's world placement; re-parenting keeping it does the rest.
            t.LocalPosition = source.Position;
            t.LocalRotation = source.Rotation;
            t.LocalScale = source.LossyScale;
            t.SetParent(parent, true);
            return root;
        }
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
        // By index: the list interfaces' enumerators would be boxed on every copy.
        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.destroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            cc.Enabled = c.Enabled;
            copy.AddComponentSilently(cc);
            map[c] = cc;
        }
        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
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

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array { Rank: 1 } vector when vector.GetType().GetElementType() is { } et && vector.GetLowerBound(0) == 0:
            {
                // Values are kept as they are, so an array of them needs only the clone.
                var copy = (Array)vector.Clone();
                if (!et.IsValueType)
                    for (var i = 0; i < vector.Length; i++)
                        copy.SetValue(CopyValue(vector.GetValue(i), et, map), i);
                return copy;
            }
            case Array array when array.GetType().GetElementType() is { } et:
            {
                // Clone keeps the shape (several dimensions too); each element is then copied in place.
                var copy = (Array)array.Clone();
                var index = new int[array.Rank];
                for (var flat = 0; flat < array.Length; flat++)
                {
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
                for (var i = 0; i < list.Count; i++)
                    copy.Add(CopyValue(list[i], et, map));
                return copy;
            }
            default:
                // Values and shared assets (configs, meshes, clips) are kept as they are.
                return value;
        }
    }

    /// <summary>A field declared as a list: copied at its final size, and without boxing its values.</summary>
    private static List<T>? CopyList<T>(List<T>? list, Dictionary<object, object> map)
    {
        if (list == null || list.GetType() != typeof(List<T>))
            return (List<T>?)CopyValue(list, typeof(List<T>), map);
        var copy = new List<T>(list.Count);
        if (typeof(T).IsValueType)
        {
            copy.AddRange(list);
            return copy;
        }
        for (var i = 0; i < list.Count; i++)
            copy.Add((T)CopyValue(list[i], typeof(T), map)!);
        return copy;
    }

    /// <summary>The stored fields of a component type: public ones and those marked as stored, base types first.</summary>
    internal static FieldInfo[] StoredFields(Type type) => FieldsOf(type).Fields;

    private static StoredFieldSet FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t => new StoredFieldSet(t));

    /// <summary>Compiles the field copier of <paramref name="type"/> now, rather than on a worker after its first copy;
    /// returns whether copies of it now go through the compiled copier.</summary>
    internal static bool CompileCopier(Type type)
    {
        var set = FieldsOf(type);
        set.TryCompile();
        return set.IsCompiled;
    }

    /// <summary>A component type's stored fields and the delegate that copies them from one component to another.</summary>
    /// <remarks>
    /// The delegate is compiled on a worker thread after the type's first copy, so start-up (which copies many types
    /// once each) does not wait for the expression compiler; until it is ready, copies read and write the fields by
    /// reflection, with the same result.
    /// </remarks>
    private sealed class StoredFieldSet
    {
        private readonly Type type;
        private volatile Action<Component, Component, Dictionary<object, object>>? copy;
        private int building;

        public StoredFieldSet(Type type)
        {
            this.type = type;
            var chain = new Stack<Type>();
            for (var x = type; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                chain.Push(x);
            var fields = new List<FieldInfo>();
            foreach (var x in chain)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false))
                        continue;
                    if (f.IsPublic || f.IsDefined(typeof(StoredAttribute), true))
                        fields.Add(f);
                }
            Fields = fields.ToArray();
        }

        public FieldInfo[] Fields { get; }

        /// <summary>Whether copies go through the compiled delegate yet.</summary>
        public bool IsCompiled => copy != null;

        public void Copy(Component source, Component target, Dictionary<object, object> map)
        {
            if (copy is { } compiled)
            {
                compiled(source, target, map);
                return;
            }
            if (Interlocked.Exchange(ref building, 1) == 0)
                ThreadPool.UnsafeQueueUserWorkItem(static set => set.TryCompile(), this, preferLocal: false);
            foreach (var f in Fields)
                f.SetValue(target, CopyValue(f.GetValue(source), f.FieldType, map));
        }

        /// <summary>Compiles the delegate now; a type the compiler cannot handle keeps being copied by reflection.</summary>
        public void TryCompile()
        {
            if (copy != null)
                return;
            try
            {
                copy = Build();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // This runs on a worker, where a throw would end the process; reflection copies the same fields, only
                // the boxing of values is not saved.
                Diagnostics.Log.Warning($"The field copier of {type.Name} could not be compiled ({e.GetType().Name}); its copies go by reflection.");
            }
        }

        /// <summary>Values are assigned as they are; references go through <see cref="CopyValue"/>, which maps what
        /// lies inside the copied tree and copies arrays and lists.</summary>
        private Action<Component, Component, Dictionary<object, object>> Build()
        {
            var copyValue = typeof(TemplateCopier).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;
            var copyList = typeof(TemplateCopier).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!;
            var source = Expression.Parameter(typeof(Component), "source");
            var target = Expression.Parameter(typeof(Component), "target");
            var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
            var from = Expression.Variable(type, "from");
            var to = Expression.Variable(type, "to");
            var body = new List<Expression>
            {
                Expression.Assign(from, Expression.Convert(source, type)),
                Expression.Assign(to, Expression.Convert(target, type)),
            };
            foreach (var f in Fields)
            {
                Expression value = Expression.Field(from, f);
                if (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                    value = Expression.Call(copyList.MakeGenericMethod(f.FieldType.GetGenericArguments()), value, map);
                else if (!f.FieldType.IsValueType)
                    value = Expression.Convert(
                        Expression.Call(copyValue, Expression.Convert(value, typeof(object)), Expression.Constant(f.FieldType, typeof(Type)), map),
                        f.FieldType);
                body.Add(Expression.Assign(Expression.Field(to, f), value));
            }
            return Expression.Lambda<Action<Component, Component, Dictionary<object, object>>>(
                Expression.Block([from, to], body), source, target, map).Compile();
        }
    }
}
