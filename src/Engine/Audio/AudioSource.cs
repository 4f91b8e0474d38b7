using Engine.Core;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>Plays one clip: loop, volume, pitch and mute, with a playing state and a clock that run with or without a device.</summary>
/// <remarks>
/// The clock advances by game time times <see cref="Pitch"/> after the late update; a clip of 0.5 s at pitch 1 plays for
/// 0.5 s of game time. A source stops when it is disabled and, with <see cref="PlayOnAwake"/>, starts when enabled.
/// </remarks>
public sealed class AudioSource : Component
{
    [Stored] private AudioClip? clip;
    [Stored] private bool loop;
    [Stored] private float volume = 1f;
    [Stored] private float pitch = 1f;
    [Stored] private bool mute;
    [Stored] private bool playOnAwake;

    private AudioSystem? system;
    private bool playing;
    private bool paused;
    private double time;
    private double lastClock;

    // The device voice: an alias of the clip's sound, so many sources can play one clip at once.
    private Sound? voice;
    private AudioClip? voiceClip;
    private bool voiceHeld;
    private float appliedVolume = -1f;
    private float appliedPitch = -1f;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            Stop();
            clip = value;
        }
    }

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>The source's volume, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The volume must be a number.");
            volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback speed and pitch: 1 is as recorded, 0.5 an octave lower and twice as long; 0 holds the sound.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The pitch must be zero or more.");
            pitch = value;
        }
    }

    /// <summary>Silences the source without stopping its clock.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>Whether the source starts playing its clip when it is enabled.</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or the source is stopped or paused.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => playing && paused;

    /// <summary>The playback position in seconds into the clip.</summary>
    public float Time => (float)time;

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (clip == null)
        {
            Log.Warning($"{this}: there is no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled || system == null)
        {
            Log.Warning($"{this}: a disabled audio source cannot play.");
            return;
        }
        playing = true;
        paused = false;
        time = 0;
        lastClock = Engine.Time.Time;
        StartVoice();
    }

    /// <summary>Stops playing and rewinds to the beginning.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        time = 0;
        if (voice is { } v)
            RaylibAudio.Stop(v);
        voiceHeld = false;
    }

    /// <summary>Holds the sound where it is until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (!playing || paused)
            return;
        paused = true;
        if (voice is { } v && !voiceHeld)
            RaylibAudio.Pause(v);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held the sound.</summary>
    public void UnPause()
    {
        if (!playing || !paused)
            return;
        paused = false;
        if (voice is { } v && !voiceHeld)
            RaylibAudio.Resume(v);
    }

    protected internal override void OnEnable()
    {
        system = Engine.Audio;
        system.Register(this);
        lastClock = Engine.Time.Time;
        if (playOnAwake && clip != null)
            Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        ReleaseVoice();
        system?.Unregister(this);
        system = null;
    }

    protected internal override void OnDestroy() => ReleaseVoice();

    /// <summary>Moves the clock on to game time <paramref name="now"/>; ends or wraps the clip.</summary>
    internal void Advance(double now, bool held, float listenerVolume)
    {
        var elapsed = now - lastClock;
        lastClock = now;
        if (!playing || paused)
            return;
        var deviceHeld = held || pitch == 0f;
        if (voice is { } v)
        {
            if (deviceHeld != voiceHeld)
            {
                if (deviceHeld)
                    RaylibAudio.Pause(v);
                else
                    RaylibAudio.Resume(v);
                voiceHeld = deviceHeld;
            }
            ApplyVoiceSettings(v, listenerVolume);
        }
        if (held)
            return;

        var length = clip!.Length;
        time += elapsed * pitch;
        if (time < length)
            return;
        if (loop && length > 0f)
        {
            time %= length;
            if (voice is { } restart)
                RaylibAudio.Play(restart);
        }
        else
        {
            Stop();
        }
    }

    internal void ReleaseVoice()
    {
        if (voice is { } v)
        {
            RaylibAudio.Stop(v);
            RaylibAudio.UnloadAlias(v);
        }
        voice = null;
        voiceClip = null;
        voiceHeld = false;
    }

    private void StartVoice()
    {
        if (!ReferenceEquals(voiceClip, clip))
        {
            ReleaseVoice();
            if (system!.SoundFor(clip!) is { } sound)
            {
                voice = RaylibAudio.Alias(sound);
                voiceClip = clip;
                appliedVolume = appliedPitch = -1f;
            }
        }
        if (voice is not { } v)
            return;
        ApplyVoiceSettings(v, system!.ListenerVolume);
        voiceHeld = false;
        RaylibAudio.Play(v);
        if (system.Paused || Engine.Time.TimeScale == 0f || pitch == 0f)
        {
            RaylibAudio.Pause(v);
            voiceHeld = true;
        }
    }

    private void ApplyVoiceSettings(Sound v, float listenerVolume)
    {
        var effective = mute ? 0f : volume * listenerVolume;
        if (effective != appliedVolume)
        {
            RaylibAudio.SetVolume(v, effective);
            appliedVolume = effective;
        }
        if (pitch != appliedPitch && pitch > 0f)
        {
            RaylibAudio.SetPitch(v, pitch);
            appliedPitch = pitch;
        }
    }
}
