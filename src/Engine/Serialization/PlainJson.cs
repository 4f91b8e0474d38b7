using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>Writes plain records as compact JSON and reads them back: public fields and fields marked <see cref="StoredAttribute"/>, in declaration order.</summary>
/// <remarks>
/// Stored are public instance fields without <see cref="NonSerializedAttribute"/> and non-public ones marked
/// <see cref="StoredAttribute"/>; properties, static and read-only fields never. Base class fields come first.
/// Reading creates the record with its parameterless constructor, so absent keys keep the constructor's values;
/// unknown keys are ignored. Field lists are worked out once per type; safe to call from any thread.
/// </remarks>
public static partial class PlainJson
{
    // Text (the Japanese of log lines and tester records included) is written as itself; only what JSON requires is escaped.
    internal static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>Writes <paramref name="value"/> as compact JSON text.</summary>
    public static string Serialize(object value, PlainJsonOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(value);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Encoder, Indented = false }))
        {
            var shape = TypeShape.Of(value.GetType());
            new Writer(writer, options, new ValuePath(shape.Type)).WriteValue(value, shape, isRoot: true);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads JSON text into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="PlainJsonException">The text is not JSON, or a value does not fit its field.</exception>
    public static T Deserialize<T>(string json, PlainJsonOptions? options = null) =>
        (T)Deserialize(json, typeof(T), options)!;

    /// <summary>Reads JSON text into a new value of <paramref name="type"/>; the JSON literal null gives null.</summary>
    /// <exception cref="PlainJsonException">The text is not JSON, or a value does not fit its field.</exception>
    public static object? Deserialize(string json, Type type, PlainJsonOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        var shape = TypeShape.Of(type);
        var path = new ValuePath(type);
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        var read = new Reader(options, path);
        try
        {
            read.Next(ref reader);
            var result = read.ReadValue(ref reader, shape);
            read.ExpectEnd(ref reader);
            return result;
        }
        catch (JsonException e)
        {
            throw new PlainJsonException(path.ToString(), e.Message, e);
        }
    }

    /// <summary>Reads a JSON object into the stored fields of an existing record; fields whose keys are absent keep their values.</summary>
    /// <exception cref="PlainJsonException">The text is not a JSON object, or a value does not fit its field.</exception>
    public static void Populate(string json, object target, PlainJsonOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var shape = TypeShape.Of(target.GetType());
        if (shape.Kind != ValueKind.Record)
        {
            throw new ArgumentException($"{shape.Type.FullName} is not a plain record.", nameof(target));
        }

        var path = new ValuePath(shape.Type);
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        var read = new Reader(options, path);
        try
        {
            read.Next(ref reader);
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw read.Mismatch(ref reader, "an object");
            }

            read.ReadFields(ref reader, target, shape);
            read.ExpectEnd(ref reader);
        }
        catch (JsonException e)
        {
            throw new PlainJsonException(path.ToString(), e.Message, e);
        }
    }
}
