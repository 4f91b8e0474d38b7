namespace Engine.Serialization;

/// <summary>Hooks that let the plain-record JSON stand engine objects in for their names.</summary>
/// <remarks>
/// Both hooks are consulted only for class-typed values that are not the record being written or read
/// (never for text, numbers, collections or value-type records).
/// </remarks>
public sealed class PlainJsonOptions
{
    /// <summary>Turns a name found in the JSON, where a value of the given type was expected, into that object; null means no such object.</summary>
    public Func<Type, string, object?>? ReferenceResolver { get; init; }

    /// <summary>Gives the name to write in place of an object, or null to write the object as a record.</summary>
    public Func<object, string?>? ReferenceNamer { get; init; }
}
