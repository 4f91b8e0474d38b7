/*
 * Decides from a type alone how its values are written and read, and which fields a record stores.
 * Callers come in through Of, which keeps one shape per type for the whole process. The
 * constructor classifies the type at once, but the field list waits until Fields is first read. An
 * unsupported type still gets a shape, carrying a reason, and FindStoredFields throws with that
 * reason when a record stores a field of such a type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>What the plain-record JSON knows about one type, worked out once per type.</summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Shapes = new();

    /// <summary>
    /// This mode also keeps an exception thrown by the factory, so a record with a field that
    /// cannot be stored fails the same way at each use.
    /// </summary>
    private readonly Lazy<StoredField[]> fields;

    private TypeShape(Type type)
    {
        Type = type;
        (Kind, Element, UnsupportedReason) = Classify(type);
        // Field lists are worked out on first use so that a record holding a field of its own type does not recurse.
        fields = new Lazy<StoredField[]>(() => FindStoredFields(type), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Type Type { get; }

    public ValueKind Kind { get; }

    /// <summary>The element type of an array or list, the value type of a dictionary, the underlying type of a nullable.</summary>
    public Type? Element { get; }

    /// <summary>
    /// Non-null exactly when Kind is Unsupported; worded to fit inside the parentheses of the
    /// exception message in FindStoredFields.
    /// </summary>
    public string? UnsupportedReason { get; }

    /// <summary>
    /// Valid only for arrays, lists, dictionaries and nullables; for other kinds Element is null
    /// and the lookup throws.
    /// </summary>
    public TypeShape ElementShape => Of(Element!);

    /// <summary>The stored fields of a record: base class fields first, each class's in declaration order.</summary>
    public StoredField[] Fields => fields.Value;

    /// <summary>Whether a name from the options' hooks may stand for a value of this type.</summary>
    public bool CanBeNamed => Kind == ValueKind.Reference || (Kind == ValueKind.Record && !Type.IsValueType);

    /// <summary>
    /// Threads racing on a new type may each build a shape, but GetOrAdd hands all of them the one
    /// that was stored.
    /// </summary>
    public static TypeShape Of(Type type) => Shapes.GetOrAdd(type, static t => new TypeShape(t));

    /// <summary>Creates a record with its parameterless constructor, so that absent fields keep their constructor values.</summary>
    public object CreateRecord()
    {
        // Structs skip the check because reflection finds no parameterless constructor on a struct
        // that declares none, yet Activator can still create its zeroed value.
        if (!Type.IsValueType && Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw new NotSupportedException($"{Type.FullName} has no parameterless constructor, so it cannot be read as a plain record.");
        }

        try
        {
            return Activator.CreateInstance(Type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Activator wraps whatever the constructor threw; this rethrows the inner exception
            // with its own stack trace, so callers see the real failure.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            // Not reached, but the compiler does not know that Throw never returns.
            throw;
        }
    }

    /// <summary>
    /// The first match wins, so narrow tests must stay above broad ones: string is also an
    /// IEnumerable, and the vectors and DayOfWeek live in System namespaces that are refused near
    /// the end.
    /// </summary>
    private static (ValueKind Kind, Type? Element, string? Reason) Classify(Type type)
    {
        if (type == typeof(string))
        {
            return (ValueKind.String, null, null);
        }

        if (type.IsEnum)
        {
            return (ValueKind.Enum, null, null);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            // IntPtr and UIntPtr count as primitive but have type code Object, so they reach the
            // default arm.
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Boolean => (ValueKind.Boolean, null, null),
                TypeCode.Char => (ValueKind.Char, null, null),
                TypeCode.SByte => (ValueKind.SByte, null, null),
                TypeCode.Byte => (ValueKind.Byte, null, null),
                TypeCode.Int16 => (ValueKind.Int16, null, null),
                TypeCode.UInt16 => (ValueKind.UInt16, null, null),
                TypeCode.Int32 => (ValueKind.Int32, null, null),
                TypeCode.UInt32 => (ValueKind.UInt32, null, null),
                TypeCode.Int64 => (ValueKind.Int64, null, null),
                TypeCode.UInt64 => (ValueKind.UInt64, null, null),
                TypeCode.Single => (ValueKind.Single, null, null),
                TypeCode.Double => (ValueKind.Double, null, null),
                TypeCode.Decimal => (ValueKind.Decimal, null, null),
                _ => (ValueKind.Unsupported, null, "native-sized integers are not stored"),
            };
        }

        // Containers are judged without their element: int? gives Nullable with Element int, and
        // the element gets its own shape through ElementShape.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return (ValueKind.Nullable, underlying, null);
        }

        if (type == typeof(Vector2))
        {
            return (ValueKind.Vector2, null, null);
        }

        if (type == typeof(Vector3))
        {
            return (ValueKind.Vector3, null, null);
        }

        if (type == typeof(Vector4))
        {
            return (ValueKind.Vector4, null, null);
        }

        if (type == typeof(Quaternion))
        {
            return (ValueKind.Quaternion, null, null);
        }

        if (type.IsArray)
        {
            // True for int[] and for int[][] (whose element is int[]), false for int[,].
            return type.IsSZArray
                ? (ValueKind.Array, type.GetElementType(), null)
                : (ValueKind.Unsupported, null, "only one-dimensional arrays are stored");
        }

        // Only List<T> itself matches; a class derived from it falls through to the IEnumerable
        // test and is refused.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return (ValueKind.List, type.GetGenericArguments()[0], null);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var arguments = type.GetGenericArguments();
            return arguments[0] == typeof(string)
                ? (ValueKind.Dictionary, arguments[1], null)
                : (ValueKind.Unsupported, null, "dictionary keys must be strings");
        }

        // Must precede the abstract test, since Delegate itself is abstract and would otherwise
        // become a Reference.
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return (ValueKind.Unsupported, null, "delegates are not stored");
        }

        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.ContainsGenericParameters)
        {
            return (ValueKind.Unsupported, null, "the type cannot hold a stored value");
        }

        // Standing before the IEnumerable test, this makes a field typed IList<int> a Reference,
        // not an unsupported collection.
        if (type == typeof(object) || type.IsInterface || type.IsAbstract)
        {
            return (ValueKind.Reference, null, null);
        }

        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            return (ValueKind.Unsupported, null, "the only collections stored are arrays, List<T> and Dictionary<string, T>");
        }

        // Platform types (DateTime, Guid, Uri, ...) keep their state in private fields; writing them as records
        // would silently store an empty object.
        if (type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            return (ValueKind.Unsupported, null, "platform types other than numbers, text and System.Numerics vectors are not stored");
        }

        return (ValueKind.Record, null, null);
    }

    private static StoredField[] FindStoredFields(Type type)
    {
        // Walks from the type up to its topmost base, then reverses: C : B : A is collected as C,
        // B, A and read as A, B, C.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var result = new List<StoredField>();
        // Shared by the whole chain, so a derived field that hides a stored base field is caught;
        // Id and id count as different names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var declaring in chain)
        {
            // DeclaredOnly gives each class just its own fields, private ones included, so none
            // appears twice. Reflection promises no order, hence the sort by metadata token.
            var declared = declaring
                .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
            {
                // Skipped before its type is looked at, so a [NonSerialized] delegate does not
                // make the record fail.
                if (!IsStored(field))
                {
                    continue;
                }

                var shape = Of(field.FieldType);
                if (shape.Kind == ValueKind.Unsupported)
                {
                    throw new NotSupportedException(
                        $"Field {declaring.Name}.{field.Name} of type {field.FieldType} cannot be stored ({shape.UnsupportedReason}); mark it [NonSerialized] or change its type.");
                }

                if (!names.Add(field.Name))
                {
                    throw new NotSupportedException(
                        $"{type.FullName} stores two fields named {field.Name}; a JSON object cannot hold both.");
                }

                result.Add(new StoredField(field, shape));
            }
        }

        return result.ToArray();
    }

    // Read-only fields are left out: a reader could only restore them by going around the readonly contract.
    private static bool IsStored(FieldInfo field) =>
        !field.IsInitOnly
        && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false)
        && (field.IsPublic || field.IsDefined(typeof(StoredAttribute), inherit: false));
}
