using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Animation;

/// <summary>Plays named states of keyframed tracks on its object and the objects below it.</summary>
/// <remarks>
/// Each layer plays one state; later layers write over earlier ones. States advance by game time (or unscaled time)
/// times <see cref="Speed"/> after the late update, before destroys. A state started this frame shows its pose at the
/// requested time first and moves on from the next frame. A state that does not loop writes its last pose once when it
/// ends and then leaves its targets alone.
/// </remarks>
public sealed class Animator : Component
{
    [Stored] private AnimationClipData? controller;
    [Stored] private float speed = 1f;
    [Stored] private bool useUnscaledTime;

    private Layer[] layers = [];
    private readonly Dictionary<AnimationStateData, Binding[]> bindings = new(ReferenceEqualityComparer.Instance);
    private AnimationSystem? system;

    /// <summary>The states this animator can play; setting it stops every layer.</summary>
    /// <exception cref="InvalidDataException">The data cannot be played.</exception>
    public AnimationClipData? Controller
    {
        get => controller;
        set
        {
            value?.Validate();
            controller = value;
            layers = [];
            bindings.Clear();
        }
    }

    /// <summary>How fast states play: 1 is as authored, 0 holds them.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The speed must be a finite number.");
            speed = value;
        }
    }

    /// <summary>Whether states advance by real time rather than game time (so they run while the game is paused).</summary>
    public bool UseUnscaledTime
    {
        get => useUnscaledTime;
        set
        {
            if (useUnscaledTime == value)
                return;
            useUnscaledTime = value;
            var now = Clock;
            for (var i = 0; i < layers.Length; i++)
                layers[i].LastClock = now;
        }
    }

    /// <summary>The state playing on layer 0, or none.</summary>
    public string? CurrentStateName => GetCurrentStateName(0);

    /// <summary>Layer 0's time in lengths of its state: it passes 1 at the end and keeps growing; 0 when nothing plays.</summary>
    public float NormalizedTime => GetNormalizedTime(0);

    private double Clock => owner == null ? 0 : useUnscaledTime ? Engine.Time.UnscaledTime : Engine.Time.Time;

    /// <summary>True when the controller has a state called <paramref name="state"/>.</summary>
    public bool HasState(string state) => controller?.FindState(state) != null;

    /// <summary>Starts <paramref name="state"/> on <paramref name="layer"/> at <paramref name="normalizedTime"/>, restarting it if it plays already.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        if (!float.IsFinite(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "The time must be a finite number.");
        if (controller?.FindState(state) is not { } data)
        {
            Log.Warning($"{this}: there is no animation state '{state}'.");
            return;
        }
        if (layer >= layers.Length)
            Array.Resize(ref layers, layer + 1);
        // Targets are looked up at every start, so objects added or renamed since are found.
        bindings[data] = Bind(data, bindings.GetValueOrDefault(data));
        layers[layer] = new Layer
        {
            State = data,
            Time = Math.Max(0f, normalizedTime) * data.EffectiveLength,
            LastClock = Clock,
            Fresh = true,
        };
    }

    /// <summary>Stops every layer, leaving the targets as they are.</summary>
    public void Stop() => layers = [];

    /// <summary>The state playing on <paramref name="layer"/>, or none.</summary>
    public string? GetCurrentStateName(int layer) =>
        (uint)layer < (uint)layers.Length ? layers[layer].State?.Name : null;

    /// <summary>The time of <paramref name="layer"/> in lengths of its state; 0 when nothing plays there.</summary>
    public float GetNormalizedTime(int layer)
    {
        if ((uint)layer >= (uint)layers.Length || layers[layer].State is not { } s)
            return 0f;
        var length = s.EffectiveLength;
        return length > 0f ? (float)(layers[layer].Time / length) : 1f;
    }

    /// <summary>True while <paramref name="state"/> plays on <paramref name="layer"/> and has not reached its end (looping states never do).</summary>
    public bool IsPlaying(string state, int layer = 0)
    {
        if ((uint)layer >= (uint)layers.Length || layers[layer].State is not { } s || s.Name != state)
            return false;
        return s.Loop || layers[layer].Time < s.EffectiveLength;
    }

    protected internal override void OnEnable()
    {
        system = Engine.Animation;
        system.Register(this);
        var now = Clock;
        for (var i = 0; i < layers.Length; i++)
            layers[i].LastClock = now;
        var anyPlaying = false;
        foreach (var l in layers)
            anyPlaying |= l.State != null;
        if (!anyPlaying && controller?.DefaultState is { } first)
            Play(first);
    }

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        system = null;
    }

    /// <summary>Moves every layer on to the current clock and writes the poses.</summary>
    internal void Advance()
    {
        var now = Clock;
        for (var i = 0; i < layers.Length; i++)
        {
            ref var l = ref layers[i];
            if (l.State is not { } state)
                continue;
            var elapsed = now - l.LastClock;
            l.LastClock = now;
            if (!l.Fresh)
                l.Time += elapsed * speed;
            l.Fresh = false;
            var length = state.EffectiveLength;
            float at;
            if (state.Loop)
            {
                var t = l.Time % length;
                at = (float)(t < 0 ? t + length : t);
            }
            else if (l.Time >= length)
            {
                if (l.Ended)
                    continue;
                l.Ended = true;
                at = length;
            }
            else
            {
                at = (float)Math.Max(0, l.Time);
            }
            Apply(state, at);
            // A track may have switched this animator's own object off.
            if (!IsActiveAndEnabled || i >= layers.Length)
                return;
        }
    }

    /// <summary>Looks up the state's targets, into <paramref name="reuse"/> when it has the right length.</summary>
    private Binding[] Bind(AnimationStateData state, Binding[]? reuse = null)
    {
        var result = reuse?.Length == state.Tracks.Count ? reuse : new Binding[state.Tracks.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var track = state.Tracks[i];
            var target = track.Target.Length == 0 ? Transform : Transform.Find(track.Target);
            IColorTarget? colour = null;
            if (target == null)
                Log.Warning($"{this}: state '{state.Name}' animates '{track.Target}', which is not below this object.");
            else if (track.Kind == AnimatedProperty.Color && (colour = target.SceneObject.GetComponent<IColorTarget>()) == null)
                Log.Warning($"{this}: state '{state.Name}' animates the colour of '{target.Name}', which has nothing coloured.");
            result[i] = new Binding(track, target, colour);
        }
        return result;
    }

    private void Apply(AnimationStateData state, float time)
    {
        if (!bindings.TryGetValue(state, out var bound))
            bindings[state] = bound = Bind(state);
        Span<float> v = stackalloc float[4];
        foreach (var b in bound)
        {
            if (b.Target is not { } t || t.IsDestroyed)
                continue;
            var track = b.Track;
            var value = v[..track.Arity];
            track.Evaluate(time, value);
            switch (track.Kind)
            {
                case AnimatedProperty.LocalPosition:
                    t.LocalPosition = Merge(t.LocalPosition, value, track.Component);
                    break;
                case AnimatedProperty.LocalScale:
                    t.LocalScale = Merge(t.LocalScale, value, track.Component);
                    break;
                case AnimatedProperty.LocalRotation:
                    t.LocalEulerAngles = Merge(track.Component < 0 ? default : t.LocalEulerAngles, value, track.Component);
                    break;
                case AnimatedProperty.Color when b.Colour != null:
                    b.Colour.Color = MergeColour(b.Colour.Color, value, track.Component);
                    break;
                case AnimatedProperty.Active:
                    t.SceneObject.SetActive(value[0] >= 0.5f);
                    break;
            }
        }
    }

    private static Vector3 Merge(Vector3 current, ReadOnlySpan<float> v, int component)
    {
        if (component < 0)
            return new Vector3(v[0], v[1], v[2]);
        current[component] = v[0];
        return current;
    }

    private static Color MergeColour(Color current, ReadOnlySpan<float> v, int component)
    {
        if (component < 0)
            return new Color(v[0], v[1], v[2], v[3]);
        return component switch
        {
            0 => current with { R = v[0] },
            1 => current with { G = v[0] },
            2 => current with { B = v[0] },
            _ => current with { A = v[0] },
        };
    }

    private struct Layer
    {
        public AnimationStateData? State;
        public double Time;
        public double LastClock;
        public bool Fresh;
        public bool Ended;
    }

    private readonly record struct Binding(AnimationTrackData Track, Transform? Target, IColorTarget? Colour);
}
