namespace Engine.Serialization;

/// <summary>How a type is written and read.</summary>
internal enum ValueKind
{
    String,
    Boolean,
    Char,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    Decimal,
    Enum,
    Nullable,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Array,
    List,
    Dictionary,
    /// <summary>A class or struct written as an object of its stored fields.</summary>
    Record,
    /// <summary>An abstract class, interface or <see cref="object"/>: only names (through the options' hooks) can stand for it.</summary>
    Reference,
    Unsupported,
}
