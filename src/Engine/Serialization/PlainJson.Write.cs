/*
 * Writes an object graph to a Utf8JsonWriter in the forms that Reader accepts. WriteValue chooses
 * the form by the shape's kind, and lists, dictionaries and records call it again for their
 * children. The shared path gains a step before each child and loses it afterwards, so errors can
 * say where they arose, while the open set catches records that contain themselves. An exception
 * leaves the JSON half written and both path and set unrestored, so the output and the Writer
 * should then be dropped. Flushing is left to the caller.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Serialization;

public static partial class PlainJson
{
    /// <summary>
    /// One Writer serves one pass over a graph, since the open set and the path describe where that
    /// pass stands.
    /// </summary>
    private sealed class Writer(Utf8JsonWriter json, PlainJsonOptions? options, ValuePath path)
    {
        // Objects on the path from the root to the value being written: a record that reaches itself would never end.
        private readonly HashSet<object> open = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// The shape describes the declared type and decides what is written. The value must match
        /// it exactly, as unboxing a short as an int throws. Only the outermost call should set
        /// isRoot; nested calls leave it false, which lets their records be replaced by names.
        /// </summary>
        public void WriteValue(object? value, TypeShape shape, bool isRoot = false)
        {
            // Tested before the kind, so null is written for any shape, even one that cannot
            // otherwise be stored.
            if (value is null)
            {
                json.WriteNullValue();
                return;
            }

            switch (shape.Kind)
            {
                case ValueKind.String:
                    json.WriteStringValue((string)value);
                    break;
                case ValueKind.Boolean:
                    json.WriteBooleanValue((bool)value);
                    break;
                case ValueKind.Char:
                    json.WriteStringValue(((char)value).ToString());
                    break;
                case ValueKind.SByte:
                    json.WriteNumberValue((sbyte)value);
                    break;
                case ValueKind.Byte:
                    json.WriteNumberValue((byte)value);
                    break;
                case ValueKind.Int16:
                    json.WriteNumberValue((short)value);
                    break;
                case ValueKind.UInt16:
                    json.WriteNumberValue((ushort)value);
                    break;
                case ValueKind.Int32:
                    json.WriteNumberValue((int)value);
                    break;
                case ValueKind.UInt32:
                    json.WriteNumberValue((uint)value);
                    break;
                case ValueKind.Int64:
                    json.WriteNumberValue((long)value);
                    break;
                case ValueKind.UInt64:
                    json.WriteNumberValue((ulong)value);
                    break;
                case ValueKind.Single:
                    WriteSingle((float)value);
                    break;
                case ValueKind.Double:
                    WriteDouble((double)value);
                    break;
                case ValueKind.Decimal:
                    json.WriteNumberValue((decimal)value);
                    break;
                case ValueKind.Enum:
                    WriteEnum(value);
                    break;
                case ValueKind.Nullable:
                    // A boxed nullable with a value is boxed as its underlying type.
                    WriteValue(value, shape.ElementShape);
                    break;
                // The nulls stand for axes the type lacks, and WriteVector leaves those keys out.
                case ValueKind.Vector2:
                    var v2 = (Vector2)value;
                    WriteVector(v2.X, v2.Y, null, null);
                    break;
                case ValueKind.Vector3:
                    var v3 = (Vector3)value;
                    WriteVector(v3.X, v3.Y, v3.Z, null);
                    break;
                case ValueKind.Vector4:
                    var v4 = (Vector4)value;
                    WriteVector(v4.X, v4.Y, v4.Z, v4.W);
                    break;
                case ValueKind.Quaternion:
                    var q = (Quaternion)value;
                    WriteVector(q.X, q.Y, q.Z, q.W);
                    break;
                // Arrays implement IList too, so both kinds share one loop.
                case ValueKind.Array:
                case ValueKind.List:
                    WriteList((IList)value, shape.ElementShape);
                    break;
                case ValueKind.Dictionary:
                    WriteDictionary((IDictionary)value, shape.ElementShape);
                    break;
                case ValueKind.Record:
                case ValueKind.Reference:
                    WriteRecordOrName(value, shape, isRoot);
                    break;
                default:
                    throw new NotSupportedException($"Cannot write {path}: {shape.Type} cannot be stored ({shape.UnsupportedReason}).");
            }
        }

        /// <summary>
        /// JSON has no number for NaN or infinity and WriteNumberValue throws on them, so they go
        /// out as strings. Keeping the float overload writes 0.1f as 0.1 rather than with the extra
        /// digits of its double value.
        /// </summary>
        private void WriteSingle(float value)
        {
            if (float.IsFinite(value))
            {
                json.WriteNumberValue(value);
            }
            else
            {
                json.WriteStringValue(NonFiniteText(value));
            }
        }

        private void WriteDouble(double value)
        {
            if (double.IsFinite(value))
            {
                json.WriteNumberValue(value);
            }
            else
            {
                json.WriteStringValue(NonFiniteText(value));
            }
        }

        /// <summary>
        /// Call it only for non-finite values: a finite 5 would come out as "Infinity". Widening a
        /// float to double keeps NaN and the infinities, and the texts must stay equal to those
        /// ReadNonFinite compares.
        /// </summary>
        private static string NonFiniteText(double value) =>
            double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

        /// <summary>
        /// Writes the number, not the member name. Unsigned 64-bit enums go separately because
        /// values above long.MaxValue would overflow ToInt64; the other integer types an enum can
        /// have fit in a long.
        /// </summary>
        private void WriteEnum(object value)
        {
            if (Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64)
            {
                json.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            }
            else
            {
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            }
        }

        private void WriteVector(float x, float y, float? z, float? w)
        {
            json.WriteStartObject();
            json.WritePropertyName("x");
            WriteSingle(x);
            json.WritePropertyName("y");
            WriteSingle(y);
            // Null means the axis does not exist; a z of 0 is still written.
            if (z is { } zValue)
            {
                json.WritePropertyName("z");
                WriteSingle(zValue);
            }

            if (w is { } wValue)
            {
                json.WritePropertyName("w");
                WriteSingle(wValue);
            }

            json.WriteEndObject();
        }

        /// <summary>
        /// An empty list gives an empty array, and null items keep their place as JSON null, so
        /// indexes survive a round trip.
        /// </summary>
        private void WriteList(IList items, TypeShape elementShape)
        {
            json.WriteStartArray();
            for (var i = 0; i < items.Count; i++)
            {
                path.PushIndex(i);
                WriteValue(items[i], elementShape);
                path.Pop();
            }

            json.WriteEndArray();
        }

        private void WriteDictionary(IDictionary entries, TypeShape valueShape)
        {
            json.WriteStartObject();
            foreach (DictionaryEntry entry in entries)
            {
                // Keys must be strings; a key of another type fails on this cast.
                var key = (string)entry.Key;
                path.PushKey(key);
                json.WritePropertyName(key);
                WriteValue(entry.Value, valueShape);
                path.Pop();
            }

            json.WriteEndObject();
        }

        private void WriteRecordOrName(object value, TypeShape shape, bool isRoot)
        {
            // The root is written in full even if it has a name, or its own text would hold
            // nothing but that name. Elsewhere a name ends the descent before the cycle check, so
            // named records may refer to each other. No name from the namer means writing the
            // content.
            if (!isRoot && shape.CanBeNamed && options?.ReferenceNamer?.Invoke(value) is { } name)
            {
                json.WriteStringValue(name);
                return;
            }

            // A Reference has no form but its name, so without one there is nothing to write.
            if (shape.Kind == ValueKind.Reference)
            {
                throw new InvalidOperationException(
                    $"Cannot write {path}: a field of type {shape.Type} holds a {value.GetType()}, which has no name to write in its place.");
            }

            // Structs are left out, as GetValue boxes them afresh each time and identity would
            // tell nothing. Records are compared by reference, so two equal but separate ones do
            // not count as a cycle.
            var isReference = !shape.Type.IsValueType;
            if (isReference && !open.Add(value))
            {
                throw new InvalidOperationException($"Cannot write {path}: the record contains itself.");
            }

            json.WriteStartObject();
            // Each field is written, null or not, in the order of shape.Fields, which lets
            // FindField match on its first comparison when reading back.
            foreach (var field in shape.Fields)
            {
                path.PushField(field.Name);
                json.WritePropertyName(field.EncodedName);
                WriteValue(field.Field.GetValue(value), field.Shape);
                path.Pop();
            }

            json.WriteEndObject();
            if (isReference)
            {
                // Taken out once finished, so one record held by two fields is simply written
                // twice; only a record nested inside itself is refused.
                open.Remove(value);
            }
        }
    }
}
