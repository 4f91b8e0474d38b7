namespace Engine.Audio;

/// <summary>A decoded sound: its name, length and samples, ready for audio sources to play.</summary>
/// <remarks>
/// Decoding needs no window and no audio device. The samples are kept in managed memory; the device copy is made the
/// first time a source plays the clip in the window.
/// </remarks>
public sealed class AudioClip
{
    private AudioClip(string name, byte[] data, int frames, int sampleRate, int channels, int sampleBits)
    {
        Name = name;
        Data = data;
        Frames = frames;
        SampleRate = sampleRate;
        Channels = channels;
        SampleBits = sampleBits;
    }

    /// <summary>The clip's name: its file name without the extension.</summary>
    public string Name { get; }

    /// <summary>The number of sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Bits per sample: 8, 16 or 32 (float).</summary>
    public int SampleBits { get; }

    /// <summary>The length in seconds at pitch 1.</summary>
    public float Length => SampleRate > 0 ? (float)((double)Frames / SampleRate) : 0f;

    /// <summary>The interleaved samples.</summary>
    internal byte[] Data { get; }

    /// <summary>Decodes a WAV or OGG file.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is not a sound that can be decoded.</exception>
    public static AudioClip Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The sound file '{path}' does not exist.", path);
        return RaylibAudio.Decode(Path.GetFileNameWithoutExtension(path), path, null);
    }

    /// <summary>Decodes a WAV or OGG file held in memory.</summary>
    /// <param name="name">The clip's name.</param>
    /// <param name="extension">The format, as a file extension: ".wav" or ".ogg".</param>
    /// <param name="bytes">The file's contents.</param>
    /// <exception cref="InvalidDataException">The bytes are not a sound that can be decoded.</exception>
    public static AudioClip Load(string name, string extension, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        if (extension is null || !extension.StartsWith('.'))
            throw new ArgumentException("The extension must start with a dot, as in \".wav\".", nameof(extension));
        return RaylibAudio.Decode(name, extension, bytes);
    }

    /// <summary>Makes a clip from interleaved float samples (−1..1), for generated sounds.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (samples.Length % channels != 0)
            throw new ArgumentException("The samples do not fill whole frames.", nameof(samples));
        var data = new byte[samples.Length * sizeof(float)];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples).CopyTo(data);
        return new AudioClip(name, data, samples.Length / channels, sampleRate, channels, 32);
    }

    internal static AudioClip FromDecoded(string name, byte[] data, int frames, int sampleRate, int channels, int sampleBits) =>
        new(name, data, frames, sampleRate, channels, sampleBits);

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
