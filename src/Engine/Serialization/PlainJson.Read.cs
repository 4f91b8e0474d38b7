/*
 * Turns tokens from Utf8JsonReader into objects, guided by a TypeShape that says how each type is
 * stored. A caller first moves onto the opening token with Next, then calls ReadValue, or
 * ReadFields for an existing record, and finally ExpectEnd. ReadValue picks a method by the
 * shape's kind, and arrays, lists, dictionaries and records call back into it for their parts.
 * Each method starts on the first token of its value and leaves the reader on the last one, so the
 * caller's next step is again Next. The path grows and shrinks alongside, so that an error names
 * the place where it arose.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine.Serialization;

public static partial class PlainJson
{
    /// <summary>
    /// Holds what stays the same during one read: the options, which may be null, and the current
    /// path. The tokenizer is a struct that carries its own position, so it is handed on by ref
    /// everywhere; a copy would advance alone and leave the caller on an old token.
    /// </summary>
    private sealed class Reader(PlainJsonOptions? options, ValuePath path)
    {
        /// <summary>
        /// Moves to the next token, or throws, so callers may use the token without testing for the
        /// end. Malformed text makes Read throw JsonException, which Deserialize and Populate turn
        /// into PlainJsonException.
        /// </summary>
        public void Next(ref Utf8JsonReader json)
        {
            if (!json.Read())
            {
                throw Error("the text ended early");
            }

            // The tokenizer lets an escape that is half of a surrogate pair through; turning it into text throws
            // outside the reader's own exception type, so such a name or string is refused here, where it is met.
            if (json.ValueIsEscaped && json.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && !IsWholeText(ref json))
            {
                throw Error("a string escape is half of a surrogate pair");
            }
        }

        /// <summary>
        /// Decodes the current token only to see whether that throws; GetString does not move the
        /// reader. Escaped tokens alone need this, because the callers' UTF-8 encoding has already
        /// replaced any unescaped half pair in the input with U+FFFD.
        /// </summary>
        private static bool IsWholeText(ref Utf8JsonReader json)
        {
            try
            {
                json.GetString();
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }

        /// <summary>
        /// Must come after the whole value has been read, with the reader on its last token. Read
        /// then returns false if only white space is left.
        /// </summary>
        public void ExpectEnd(ref Utf8JsonReader json)
        {
            // The reader itself rejects anything but white space after the first value.
            if (json.Read())
            {
                throw Error("there is text after the JSON value");
            }
        }

        /// <summary>
        /// Builds the exception but leaves throwing to the caller, so it can stand in a throw
        /// expression. The path becomes text here, so call it before popping the part that failed.
        /// </summary>
        public PlainJsonException Error(string problem) => new(path.ToString(), problem);

        public PlainJsonException Mismatch(ref Utf8JsonReader json, string expected) =>
            Error($"expected {expected}, found {Describe(ref json)}");

        /// <summary>
        /// Reads the value at the current token, which the caller has already reached with Next.
        /// Nested values recurse through here, and the result is boxed for the reflection and
        /// non-generic collection calls that store it.
        /// </summary>
        public object? ReadValue(ref Utf8JsonReader json, TypeShape shape)
        {
            if (json.TokenType == JsonTokenType.Null)
            {
                // Null fits reference types and Nullable only. For an int it is refused here,
                // since setting a value-type field to null by reflection would quietly store its
                // default. As null is settled first, the cases below need not consider it.
                if (shape.Type.IsValueType && shape.Kind != ValueKind.Nullable)
                {
                    throw Mismatch(ref json, ExpectedText(shape));
                }

                return null;
            }

            switch (shape.Kind)
            {
                case ValueKind.String:
                    return json.TokenType == JsonTokenType.String ? json.GetString() : throw Mismatch(ref json, "a string");
                case ValueKind.Boolean:
                    return json.TokenType switch
                    {
                        JsonTokenType.True => true,
                        JsonTokenType.False => false,
                        _ => throw Mismatch(ref json, "true or false"),
                    };
                case ValueKind.Char:
                    // One character means one UTF-16 unit: an empty string is refused, and so is
                    // an emoji stored as a surrogate pair, whose length is 2.
                    return json.TokenType == JsonTokenType.String && json.GetString() is { Length: 1 } one
                        ? one[0]
                        : throw Mismatch(ref json, "a string of one character");
                // In the numeric cases IsNumber must come first, because the TryGet methods throw
                // InvalidOperationException on any other token. They return false for a number
                // that does not fit: 300 for a byte gives "expected an 8-bit unsigned integer,
                // found the number 300".
                case ValueKind.SByte:
                    return IsNumber(ref json) && json.TryGetSByte(out var i8) ? i8 : throw Mismatch(ref json, ExpectedText(shape));
                case ValueKind.Byte:
                    return IsNumber(ref json) && json.TryGetByte(out var u8) ? u8 : throw Mismatch(ref json, ExpectedText(shape));
                case ValueKind.Int16:
                    return IsNumber(ref json) && json.TryGetInt16(out var i16) ? i16 : throw Mismatch(ref json, ExpectedText(shape));
                case ValueKind.UInt16:
                    return IsNumber(ref json) && json.TryGetUInt16(out var u16) ? u16 : throw Mismatch(ref json, ExpectedText(shape));
                case ValueKind.Int32:
                    return IsNumber(ref json) && json.TryGetInt32(out var i32) ? i32 : throw Mismatch(ref json, ExpectedText(shape));
                case ValueKind.UInt32:
                    return IsNumber(ref json) && json.TryGetUInt32(out var u32) ? u32 : throw Mismatch(ref json, ExpectedText(shape));
                case ValueKind.Int64:
                    return IsNumber(ref json) && json.TryGetInt64(out var i64) ? i64 : throw Mismatch(ref json, ExpectedText(shape));
                case ValueKind.UInt64:
                    return IsNumber(ref json) && json.TryGetUInt64(out var u64) ? u64 : throw Mismatch(ref json, ExpectedText(shape));
                case ValueKind.Single:
                    return ReadSingle(ref json);
                case ValueKind.Double:
                    return ReadDouble(ref json);
                case ValueKind.Decimal:
                    return IsNumber(ref json) && json.TryGetDecimal(out var m) ? m : throw Mismatch(ref json, ExpectedText(shape));
                case ValueKind.Enum:
                    return ReadEnum(ref json, shape);
                case ValueKind.Nullable:
                    // Null was handled above, so the inner type is read directly; a boxed T? with
                    // a value is the same as a boxed T.
                    return ReadValue(ref json, shape.ElementShape);
                case ValueKind.Vector2:
                case ValueKind.Vector3:
                case ValueKind.Vector4:
                case ValueKind.Quaternion:
                    return ReadVector(ref json, shape.Kind);
                case ValueKind.Array:
                    return ReadArray(ref json, shape);
                case ValueKind.List:
                    return ReadList(ref json, shape);
                case ValueKind.Dictionary:
                    return ReadDictionary(ref json, shape);
                // Both kinds share a method because a string may name an existing object for
                // either; only a record may also be written out as an object.
                case ValueKind.Record:
                case ValueKind.Reference:
                    return ReadRecordOrName(ref json, shape);
                default:
                    // The type is at fault here rather than the text, hence a different exception.
                    // It is reached only when a non-null value for such a type is met.
                    throw new NotSupportedException($"Cannot read {path}: {shape.Type} cannot be stored ({shape.UnsupportedReason}).");
            }
        }

        /// <summary>
        /// Expects the reader on the opening brace and returns on the matching closing one. Fields
        /// without a key are left untouched, which lets Populate keep existing values. Each field
        /// is set as soon as it is read, so if a later one throws, the earlier ones have already
        /// changed.
        /// </summary>
        public void ReadFields(ref Utf8JsonReader json, object target, TypeShape shape)
        {
            var fields = shape.Fields;
            var next = 0;
            while (true)
            {
                Next(ref json);
                if (json.TokenType == JsonTokenType.EndObject)
                {
                    return;
                }

                // Keys usually come in declaration order, so the search starts after the last match.
                var field = FindField(ref json, fields, ref next);
                if (field is null)
                {
                    // From a property name, Skip passes over the whole value, nested objects and
                    // arrays included. It does not go through Next, so strings in there are not
                    // checked for half pairs, though malformed JSON still throws.
                    json.Skip();
                    continue;
                }

                path.PushField(field.Name);
                Next(ref json);
                // A repeated key sets the field again, so the last value wins.
                field.Field.SetValue(target, ReadValue(ref json, field.Shape));
                // Popped only on success: after a throw the path still ends at the value that
                // failed.
                path.Pop();
            }
        }

        /// <summary>
        /// Compares the raw key with each stored name, starting at next and wrapping round, so keys
        /// in declaration order match at the first try. With three fields and next = 2 the order is
        /// 2, 0, 1. After a match on the last field next equals the length, which the remainder
        /// brings back to 0; with no fields the loop body, and so the division, is not reached.
        /// </summary>
        private static StoredField? FindField(ref Utf8JsonReader json, StoredField[] fields, ref int next)
        {
            for (var n = 0; n < fields.Length; n++)
            {
                var i = (next + n) % fields.Length;
                if (json.ValueTextEquals(fields[i].Utf8Name))
                {
                    next = i + 1;
                    return fields[i];
                }
            }

            return null;
        }

        private float ReadSingle(ref Utf8JsonReader json)
        {
            // A number too large for a float can parse as infinity, so the finite test is needed:
            // 1e40 falls through to ReadNonFinite, which reports it as out of range.
            if (IsNumber(ref json) && json.TryGetSingle(out var value) && float.IsFinite(value))
            {
                return value;
            }

            return (float)ReadNonFinite(ref json, "a 32-bit float");
        }

        private double ReadDouble(ref Utf8JsonReader json)
        {
            if (IsNumber(ref json) && json.TryGetDouble(out var value) && double.IsFinite(value))
            {
                return value;
            }

            return ReadNonFinite(ref json, "a 64-bit float");
        }

        /// <summary>
        /// JSON has no literals for these three values, so they are stored as strings, matched
        /// exactly and with case. Anything else throws; a number that gets here was already refused
        /// by the caller, so the message adds "within its range".
        /// </summary>
        private double ReadNonFinite(ref Utf8JsonReader json, string expected)
        {
            if (json.TokenType == JsonTokenType.String)
            {
                if (json.ValueTextEquals("NaN"u8))
                {
                    return double.NaN;
                }

                if (json.ValueTextEquals("Infinity"u8))
                {
                    return double.PositiveInfinity;
                }

                if (json.ValueTextEquals("-Infinity"u8))
                {
                    return double.NegativeInfinity;
                }
            }

            throw Mismatch(ref json, json.TokenType == JsonTokenType.Number ? $"{expected} within its range" : expected);
        }

        private object ReadEnum(ref Utf8JsonReader json, TypeShape shape)
        {
            var underlying = Enum.GetUnderlyingType(shape.Type);
            object? raw = null;
            if (IsNumber(ref json))
            {
                // Parsing at the enum's own width checks the range: 256 for a byte-based enum
                // gives null and is refused below.
                raw = Type.GetTypeCode(underlying) switch
                {
                    TypeCode.SByte => json.TryGetSByte(out var v) ? v : null,
                    TypeCode.Byte => json.TryGetByte(out var v) ? v : null,
                    TypeCode.Int16 => json.TryGetInt16(out var v) ? v : null,
                    TypeCode.UInt16 => json.TryGetUInt16(out var v) ? v : null,
                    TypeCode.Int32 => json.TryGetInt32(out var v) ? v : null,
                    TypeCode.UInt32 => json.TryGetUInt32(out var v) ? v : null,
                    TypeCode.Int64 => json.TryGetInt64(out var v) ? v : null,
                    TypeCode.UInt64 => json.TryGetUInt64(out var v) ? v : null,
                    _ => null,
                };
            }

            // Enums are read as numbers only, not as names. ToObject does not check that a member
            // is defined, so a number without a name is accepted.
            return raw is null ? throw Mismatch(ref json, ExpectedText(shape)) : Enum.ToObject(shape.Type, raw);
        }

        private object ReadVector(ref Utf8JsonReader json, ValueKind kind)
        {
            if (json.TokenType != JsonTokenType.StartObject)
            {
                throw Mismatch(ref json, "an object of x, y, z, w");
            }

            Span<float> xyzw = stackalloc float[4];
            // The number of axes read; Quaternion takes the default of 4.
            var count = kind switch { ValueKind.Vector2 => 2, ValueKind.Vector3 => 3, _ => 4 };
            while (true)
            {
                Next(ref json);
                if (json.TokenType == JsonTokenType.EndObject)
                {
                    break;
                }

                // The axis is the key's position in "xyzw", with case. Unknown keys give -1, and
                // axes beyond the type are skipped too: for a Vector2, "z" has index 2, which is
                // not below the count of 2.
                var axis = json.ValueSpan.Length == 1 && !json.ValueIsEscaped ? "xyzw".IndexOf((char)json.ValueSpan[0]) : -1;
                if (axis < 0 || axis >= count)
                {
                    json.Skip();
                    continue;
                }

                path.PushField("xyzw"[axis].ToString());
                Next(ref json);
                xyzw[axis] = ReadSingle(ref json);
                path.Pop();
            }

            return kind switch
            {
                ValueKind.Vector2 => new Vector2(xyzw[0], xyzw[1]),
                ValueKind.Vector3 => new Vector3(xyzw[0], xyzw[1], xyzw[2]),
                ValueKind.Vector4 => new Vector4(xyzw[0], xyzw[1], xyzw[2], xyzw[3]),
                _ => new Quaternion(xyzw[0], xyzw[1], xyzw[2], xyzw[3]),
            };
        }

        private Array ReadArray(ref Utf8JsonReader json, TypeShape shape)
        {
            // The length is unknown until the closing bracket, so items are gathered first and
            // then copied into an array of the exact size and element type.
            var items = new List<object?>();
            ReadItems(ref json, shape.ElementShape, items);
            var array = Array.CreateInstance(shape.Element!, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        private IList ReadList(ref Utf8JsonReader json, TypeShape shape)
        {
            var list = (IList)Activator.CreateInstance(shape.Type)!;
            ReadItems(ref json, shape.ElementShape, list);
            return list;
        }

        /// <summary>
        /// Shared by arrays and lists: appends each item to the given collection until the closing
        /// bracket. An empty JSON array adds nothing.
        /// </summary>
        private void ReadItems(ref Utf8JsonReader json, TypeShape elementShape, IList into)
        {
            if (json.TokenType != JsonTokenType.StartArray)
            {
                throw Mismatch(ref json, "an array");
            }

            for (var i = 0; ; i++)
            {
                Next(ref json);
                if (json.TokenType == JsonTokenType.EndArray)
                {
                    return;
                }

                // The index is pushed before the value is read, so an error names the item.
                path.PushIndex(i);
                into.Add(ReadValue(ref json, elementShape));
                path.Pop();
            }
        }

        private IDictionary ReadDictionary(ref Utf8JsonReader json, TypeShape shape)
        {
            if (json.TokenType != JsonTokenType.StartObject)
            {
                throw Mismatch(ref json, "an object");
            }

            var entries = (IDictionary)Activator.CreateInstance(shape.Type)!;
            var valueShape = shape.ElementShape;
            while (true)
            {
                Next(ref json);
                if (json.TokenType == JsonTokenType.EndObject)
                {
                    return entries;
                }

                var key = json.GetString()!;
                path.PushKey(key);
                Next(ref json);
                // The indexer, unlike Add, accepts a repeated key: {"a":1,"a":2} ends with 2.
                entries[key] = ReadValue(ref json, valueShape);
                path.Pop();
            }
        }

        private object? ReadRecordOrName(ref Utf8JsonReader json, TypeShape shape)
        {
            // A string is looked up only if the type can be named and a resolver was given.
            // Otherwise it falls through to the checks below and is reported as a mismatch.
            if (json.TokenType == JsonTokenType.String && shape.CanBeNamed && options?.ReferenceResolver is { } resolve)
            {
                var name = json.GetString()!;
                var found = resolve(shape.Type, name);
                if (found is null)
                {
                    throw Error($"there is no {shape.Type.Name} named \"{name}\"");
                }

                // The resolver's object itself is returned. Its type is checked here because
                // storing a wrong one would throw a reflection or collection exception that
                // carries no path.
                return shape.Type.IsInstanceOfType(found)
                    ? found
                    : throw Error($"the name \"{name}\" stands for a {found.GetType().Name}, not a {shape.Type.Name}");
            }

            if (shape.Kind == ValueKind.Reference)
            {
                throw Mismatch(ref json, $"the name of a {shape.Type.Name}");
            }

            if (json.TokenType != JsonTokenType.StartObject)
            {
                throw Mismatch(ref json, "an object");
            }

            // The new record keeps what its creation set for every field whose key is absent.
            var record = shape.CreateRecord();
            ReadFields(ref json, record, shape);
            return record;
        }

        private static bool IsNumber(ref Utf8JsonReader json) => json.TokenType == JsonTokenType.Number;

        /// <summary>
        /// Words for the "expected" half of an error; kinds not listed fall back to the type's
        /// name.
        /// </summary>
        private static string ExpectedText(TypeShape shape) => shape.Kind switch
        {
            ValueKind.SByte => "an 8-bit signed integer",
            ValueKind.Byte => "an 8-bit unsigned integer",
            ValueKind.Int16 => "a 16-bit signed integer",
            ValueKind.UInt16 => "a 16-bit unsigned integer",
            ValueKind.Int32 => "a 32-bit signed integer",
            ValueKind.UInt32 => "a 32-bit unsigned integer",
            ValueKind.Int64 => "a 64-bit signed integer",
            ValueKind.UInt64 => "a 64-bit unsigned integer",
            ValueKind.Single => "a 32-bit float",
            ValueKind.Double => "a 64-bit float",
            ValueKind.Decimal => "a decimal number",
            ValueKind.Boolean => "true or false",
            ValueKind.Char => "a string of one character",
            ValueKind.Enum => $"a {shape.Type.Name} number",
            _ => $"a {shape.Type.Name}",
        };

        /// <summary>
        /// Words for the "found" half. Numbers are quoted as written in the text, so 1e40 is not
        /// reformatted. Decoding the string does not throw, as Next has already refused half pairs.
        /// </summary>
        private static string Describe(ref Utf8JsonReader json) => json.TokenType switch
        {
            JsonTokenType.Null => "null",
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Number => $"the number {Encoding.UTF8.GetString(json.ValueSpan)}",
            JsonTokenType.String => $"the string \"{Shorten(json.GetString()!)}\"",
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "an array",
            _ => json.TokenType.ToString(),
        };

        /// <summary>
        /// Keeps error messages short: 40 characters pass unchanged, while 41 become the first 40
        /// and an ellipsis.
        /// </summary>
        private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
    }
}
