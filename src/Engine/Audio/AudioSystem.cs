using Engine.Core;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>The engine's sound: the listener's volume, the global pause and the clocks of every audio source.</summary>
/// <remarks>
/// In the window the audio device opens once the window is up; headless, or when no device can be opened, sources keep
/// their playing state and clock all the same and are silent. Clocks count game time: a time scale of 0 and the
/// unfocused window hold every sound.
/// </remarks>
public sealed class AudioSystem : IDisposable
{
    private static readonly object DeviceGate = new();
    private static AudioSystem? deviceOwner;

    private readonly GameEngine engine;
    private readonly List<AudioSource> sources = new();
    private readonly Dictionary<AudioClip, Sound?> sounds = new(ReferenceEqualityComparer.Instance);
    private float listenerVolume = 1f;
    private bool paused;
    private bool deviceTried;

    internal AudioSystem(GameEngine engine) => this.engine = engine;

    /// <summary>The volume of everything heard, 0 to 1, applied on top of each source's volume.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The volume must be a number.");
            listenerVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Holds every sound where it is: set by the game, and true anyway while game time is paused (unfocused window or the player's pause).</summary>
    public bool Paused
    {
        get => paused || engine.Time.IsHeld;
        set => paused = value;
    }

    /// <summary>True when sound reaches an audio device; false headless or when none could be opened.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>Sources that are enabled on active objects.</summary>
    internal int SourceCount => sources.Count;

    internal GameEngine Engine => engine;

    internal void Register(AudioSource source) => sources.Add(source);

    internal void Unregister(AudioSource source) => sources.Remove(source);

    /// <summary>Runs after the late update: advances every source's clock and keeps device voices in step.</summary>
    internal void Update()
    {
        EnsureDevice();
        var now = engine.Time.Time;
        var held = Paused || engine.Time.TimeScale == 0f;
        for (var i = 0; i < sources.Count; i++)
            sources[i].Advance(now, held, listenerVolume);
    }

    /// <summary>The device sound holding <paramref name="clip"/>'s samples, made on first use; null without a device.</summary>
    internal Sound? SoundFor(AudioClip clip)
    {
        EnsureDevice();
        if (!HasDevice)
            return null;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            sound = RaylibAudio.LoadSound(clip);
            if (sound == null)
                Log.Warning($"The sound '{clip.Name}' could not be loaded on the audio device; it plays silently.");
            sounds[clip] = sound;
        }
        return sound;
    }

    public void Dispose()
    {
        foreach (var s in sources.ToArray())
            s.ReleaseVoice();
        sources.Clear();
        foreach (var sound in sounds.Values)
            if (sound is { } s)
                RaylibAudio.Unload(s);
        sounds.Clear();
        lock (DeviceGate)
        {
            if (deviceOwner == this)
            {
                RaylibAudio.CloseDevice();
                deviceOwner = null;
            }
        }
        HasDevice = false;
    }

    private void EnsureDevice()
    {
        if (deviceTried || engine.Options.Headless || !RaylibAudio.WindowReady)
            return;
        deviceTried = true;
        lock (DeviceGate)
        {
            if (deviceOwner != null)
            {
                Log.Warning("Another engine holds the audio device; this one plays silently.");
                return;
            }
            if (!RaylibAudio.OpenDevice())
            {
                Log.Warning("No audio device could be opened; sounds keep time but are silent.");
                RaylibAudio.CloseDevice();
                return;
            }
            deviceOwner = this;
            HasDevice = true;
        }
    }
}
