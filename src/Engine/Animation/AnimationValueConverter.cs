/*
 * Turns each JSON form of a keyframe value into a float array, whose length the track's Compile
 * later checks against its property. A form rejected here raises JsonException, which
 * AnimationClipData.Parse rethrows as InvalidDataException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Animation;

/// <summary>Reads a keyframe value written as a number, an array of numbers, a boolean or a hex colour.</summary>
internal sealed class AnimationValueConverter : JsonConverter<float[]>
{
    public override float[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return [reader.GetSingle()];
            case JsonTokenType.True:
                // Animator.Apply switches an object on from 0.5 upwards, so true becomes 1 and
                // false 0.
                return [1f];
            case JsonTokenType.False:
                return [0f];
            case JsonTokenType.String:
            {
                var text = reader.GetString()!;
                if (!Color.TryParseHex(text, out var c))
                    throw new JsonException($"'{text}' is not a colour (#rrggbb or #rrggbbaa).");
                // Four numbers fit only a whole color track; color.a, for example, needs one.
                return [c.R, c.G, c.B, c.A];
            }
            case JsonTokenType.StartArray:
            {
                var values = new List<float>(4);
                // Ends on the closing bracket, where the serializer requires a converter to leave
                // the reader; an empty array passes here but fails in Compile.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.Number)
                        throw new JsonException("A value array holds numbers only.");
                    values.Add(reader.GetSingle());
                }
                return values.ToArray();
            }
            default:
                throw new JsonException($"A keyframe value cannot be {reader.TokenType}.");
        }
    }

    /// <summary>
    /// Even a single number is written as an array, which Read accepts.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, float[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var v in value)
            writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }
}
