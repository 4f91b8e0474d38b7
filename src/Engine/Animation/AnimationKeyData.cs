using System.Text.Json.Serialization;

namespace Engine.Animation;

/// <summary>One keyframe: a time in seconds, a value and the easing towards the next key.</summary>
/// <remarks>
/// The value has as many numbers as the track's property: 3 for a position, rotation (Euler degrees) or scale, 4 for
/// a colour (3 gives alpha 1), 1 for a single component or the active flag (non-zero is active). In JSON a value is a
/// number, an array of numbers, true/false, or a colour "#rrggbb" / "#rrggbbaa".
/// </remarks>
public sealed record AnimationKeyData
{
    public float Time { get; init; }

    [JsonConverter(typeof(AnimationValueConverter))]
    public float[] Value { get; init; } = [];

    /// <summary>How the value moves from this key to the next.</summary>
    public Easing Easing { get; init; }
}
