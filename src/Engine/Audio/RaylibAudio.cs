using Raylib_cs;

namespace Engine.Audio;

/// <summary>Every raylib call of the audio area: decoding, the device and device sounds.</summary>
internal static unsafe class RaylibAudio
{
    static RaylibAudio()
    {
        // Raylib reports every successful load on standard output; only its warnings are worth seeing.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// With null bytes the second argument is a file path; otherwise it is the extension that tells
    /// raylib the format of the bytes.
    /// </summary>
    public static AudioClip Decode(string name, string pathOrExtension, byte[]? bytes)
    {
        var wave = bytes == null ? Raylib.LoadWave(pathOrExtension) : Raylib.LoadWaveFromMemory(pathOrExtension, bytes);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.Data == null)
                throw new InvalidDataException($"'{(bytes == null ? pathOrExtension : name)}' is not a WAV or OGG sound that can be decoded.");
            // SampleCount counts frames, so 1000 frames of 16-bit stereo give 1000 * 2 * 2 = 4000
            // bytes.
            var length = checked((long)wave.SampleCount * wave.Channels * (wave.SampleSize / 8));
            var data = new byte[length];
            new ReadOnlySpan<byte>(wave.Data, data.Length).CopyTo(data);
            return AudioClip.FromDecoded(name, data, (int)wave.SampleCount, (int)wave.SampleRate, (int)wave.Channels, (int)wave.SampleSize);
        }
        finally
        {
            // Runs on failure too, since the native samples belong to raylib and the garbage
            // collector never frees them.
            if (wave.Data != null)
                Raylib.UnloadWave(wave);
        }
    }

    public static bool WindowReady => Raylib.IsWindowReady();

    /// <summary>Opens the default sound device; false without one, with the engine's own warning the only word said.</summary>
    public static bool OpenDevice() => AlsaErrors.Quiet(() =>
    {
        // Raylib's own failure line would repeat the engine's warning.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    });

    public static void CloseDevice()
    {
        // AudioSystem also calls this after a failed open, when there may be nothing to close.
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
    }

    /// <summary>Copies a clip's samples into a device sound; null if the device refused it.</summary>
    public static Sound? LoadSound(AudioClip clip)
    {
        fixed (byte* p = clip.Data)
        {
            // This wave only borrows the pinned array, so it must not go to UnloadWave. Raylib
            // copies the samples while loading, so the pin may end on return.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = (uint)clip.SampleBits,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            var sound = Raylib.LoadSoundFromWave(wave);
            return Raylib.IsSoundValid(sound) ? sound : null;
        }
    }

    /// <summary>A second voice over the same samples, with its own position, volume and pitch.</summary>
    public static Sound? Alias(Sound sound)
    {
        // An alias shares the sound's samples, so it must be unloaded before the sound is;
        // AudioSystem.Dispose keeps that order.
        var alias = Raylib.LoadSoundAlias(sound);
        return Raylib.IsSoundValid(alias) ? alias : null;
    }

    public static void UnloadAlias(Sound alias) => Raylib.UnloadSoundAlias(alias);

    public static void Unload(Sound sound) => Raylib.UnloadSound(sound);

    /// <summary>
    /// Starts from the beginning, which AudioSource relies on when a looping clip wraps.
    /// </summary>
    public static void Play(Sound s) => Raylib.PlaySound(s);

    public static void Stop(Sound s) => Raylib.StopSound(s);

    public static void Pause(Sound s) => Raylib.PauseSound(s);

    public static void Resume(Sound s) => Raylib.ResumeSound(s);

    public static void SetVolume(Sound s, float volume) => Raylib.SetSoundVolume(s, volume);

    public static void SetPitch(Sound s, float pitch) => Raylib.SetSoundPitch(s, pitch);
}
