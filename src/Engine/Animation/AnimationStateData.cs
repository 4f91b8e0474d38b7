namespace Engine.Animation;

/// <summary>A named animation an animator can play: its length, whether it loops, and its tracks.</summary>
public sealed record AnimationStateData
{
    public string Name { get; init; } = "";

    /// <summary>The length in seconds; 0 takes the time of the latest key.</summary>
    public float Length { get; init; }

    /// <summary>Whether the state starts over when it reaches its end; otherwise it holds its last pose.</summary>
    public bool Loop { get; init; }

    public IReadOnlyList<AnimationTrackData> Tracks { get; init; } = [];

    /// <summary>The length in use: <see cref="Length"/>, or the latest key time when that is 0.</summary>
    internal float EffectiveLength { get; private set; }

    internal string? Compile()
    {
        if (string.IsNullOrEmpty(Name))
            return "a state has no name.";
        if (!float.IsFinite(Length) || Length < 0f)
            return $"state '{Name}': the length must be zero or more seconds.";
        var length = Length;
        if (length == 0f)
            foreach (var t in Tracks)
                foreach (var k in t.Keys)
                    length = MathF.Max(length, k.Time);
        if (Loop && length <= 0f)
            return $"state '{Name}': a looping state needs a length.";
        EffectiveLength = length;
        for (var i = 0; i < Tracks.Count; i++)
        {
            if (Tracks[i] is not { } track)
                return $"state '{Name}': track {i} is empty.";
            if (track.Compile(length) is { } error)
                return $"state '{Name}', track {i} ({track.Target}/{track.Property}): {error}";
        }
        return null;
    }
}
