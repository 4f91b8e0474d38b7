using System.Reflection;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>One stored field of a record: its key and how its value is written and read.</summary>
internal sealed class StoredField
{
    public StoredField(FieldInfo field, TypeShape shape)
    {
        Field = field;
        Shape = shape;
        Name = field.Name;
        EncodedName = JsonEncodedText.Encode(field.Name, PlainJson.Encoder);
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(field.Name);
    }

    public FieldInfo Field { get; }

    public TypeShape Shape { get; }

    public string Name { get; }

    public JsonEncodedText EncodedName { get; }

    public byte[] Utf8Name { get; }
}
