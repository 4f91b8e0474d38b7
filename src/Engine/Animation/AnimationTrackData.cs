namespace Engine.Animation;

/// <summary>One animated property of one object: the object's path, the property and its keyframes.</summary>
/// <remarks>
/// <see cref="Property"/> is localPosition, localRotation (Euler degrees), localScale, color or active, optionally with
/// one component (localPosition.y, localRotation.z, color.a), which leaves the other components as they are.
/// </remarks>
public sealed record AnimationTrackData
{
    /// <summary>The animated object's path below the animator's object, names joined by '/'; empty for the animator's own object.</summary>
    public string Target { get; init; } = "";

    public string Property { get; init; } = "";

    /// <summary>The keyframes in rising time order.</summary>
    public IReadOnlyList<AnimationKeyData> Keys { get; init; } = [];

    internal AnimatedProperty Kind { get; private set; }

    /// <summary>The one component written, or −1 for all of them.</summary>
    internal int Component { get; private set; } = -1;

    /// <summary>The numbers per value.</summary>
    internal int Arity { get; private set; }

    /// <summary>Checks the track and works out what it writes.</summary>
    /// <returns>The error, or null when the track is sound.</returns>
    internal string? Compile(float length)
    {
        var dot = Property.IndexOf('.');
        var name = dot < 0 ? Property : Property[..dot];
        var part = dot < 0 ? null : Property[(dot + 1)..];
        switch (name)
        {
            case "localPosition": Kind = AnimatedProperty.LocalPosition; break;
            case "localRotation": Kind = AnimatedProperty.LocalRotation; break;
            case "localScale": Kind = AnimatedProperty.LocalScale; break;
            case "color": Kind = AnimatedProperty.Color; break;
            case "active": Kind = AnimatedProperty.Active; break;
            default: return $"'{Property}' is not an animated property (localPosition, localRotation, localScale, color, active).";
        }
        var full = Kind switch
        {
            AnimatedProperty.Color => 4,
            AnimatedProperty.Active => 1,
            _ => 3,
        };
        Component = -1;
        if (part != null)
        {
            var names = Kind == AnimatedProperty.Color ? "rgba" : Kind == AnimatedProperty.Active ? "" : "xyz";
            Component = part.Length == 1 ? names.IndexOf(part[0]) : -1;
            if (Component < 0)
                return $"'{Property}' names no component of {name}.";
        }
        Arity = Component >= 0 ? 1 : full;
        if (Keys.Count == 0)
            return "the track has no keys.";
        var previous = float.NegativeInfinity;
        foreach (var k in Keys)
        {
            if (!float.IsFinite(k.Time) || k.Time < 0f || k.Time > length + 1e-4f)
                return $"key time {k.Time} lies outside the state's 0..{length} s.";
            if (k.Time < previous)
                return "the keys are not in time order.";
            previous = k.Time;
            var arity = k.Value.Length;
            var ok = arity == Arity || (Kind == AnimatedProperty.Color && Component < 0 && arity == 3);
            if (!ok)
                return $"a {Property} key needs {Arity} number(s), not {arity}.";
            foreach (var v in k.Value)
                if (!float.IsFinite(v))
                    return "a key value is not a finite number.";
        }
        return null;
    }

    /// <summary>The value at <paramref name="time"/> seconds into the state.</summary>
    internal void Evaluate(float time, Span<float> result)
    {
        var keys = Keys;
        var last = keys.Count - 1;
        if (time <= keys[0].Time || last == 0)
        {
            Read(keys[0], result);
            return;
        }
        if (time >= keys[last].Time)
        {
            Read(keys[last], result);
            return;
        }
        var i = 0;
        while (keys[i + 1].Time <= time)
            i++;
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.Time - a.Time;
        var u = span > 0f ? Ease(a.Easing, (time - a.Time) / span) : 1f;
        for (var c = 0; c < result.Length; c++)
            result[c] = At(a, c) + (At(b, c) - At(a, c)) * u;
    }

    internal static float Ease(Easing easing, float u) => easing switch
    {
        Easing.EaseIn => u * u,
        Easing.EaseOut => 1f - (1f - u) * (1f - u),
        Easing.EaseInOut => u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u),
        Easing.Step => 0f,
        _ => u,
    };

    private static void Read(AnimationKeyData k, Span<float> result)
    {
        for (var c = 0; c < result.Length; c++)
            result[c] = At(k, c);
    }

    // A colour given as three numbers is opaque.
    private static float At(AnimationKeyData k, int c) => c < k.Value.Length ? k.Value[c] : 1f;
}
