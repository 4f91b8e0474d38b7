/*
 * Checks that AudioClip gets its name, length and format right from files, from bytes in memory
 * and from generated samples, and that bad input fails with a specific exception. WAV input comes
 * from the WaveFile helper and OGG input from the external sox tool, while TempFolder holds the
 * files and removes them when a test ends.
 */
using System.Diagnostics;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(1, 8000, 16, 4000)]
    [InlineData(2, 22050, 16, 11025)]
    [InlineData(1, 44100, 8, 22050)]
    [InlineData(2, 48000, 16, 1200)]
    public void Wav_file_gives_name_length_and_format(int channels, int rate, int bits, int frames)
    {
        using var dir = new TempFolder();
        var path = dir.File("Put.wav");
        File.WriteAllBytes(path, WaveFile.Pcm(channels, rate, bits, frames));

        var clip = AudioClip.Load(path);

        // The name is the file name without folder or extension. The length is frames over rate,
        // whatever the channel count: 11025 stereo frames at 22050 give 0.5 seconds.
        Assert.Equal("Put", clip.Name);
        Assert.Equal(frames, clip.Frames);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal((double)frames / rate, clip.Length, 6);
    }

    [Fact]
    public void Wav_bytes_in_memory_decode_like_the_file()
    {
        // There is no path here, so the format is given by the extension in the second argument.
        var clip = AudioClip.Load("Levelup", ".wav", WaveFile.Pcm(2, 22050, 16, 5513));
        Assert.Equal("Levelup", clip.Name);
        Assert.Equal(5513, clip.Frames);
        Assert.Equal(2, clip.Channels);
    }

    [SkippableFact]
    public void Ogg_file_made_by_sox_gives_its_length()
    {
        Skip.IfNot(ToolExists("sox"), "sox is not installed, so no OGG file can be made");
        using var dir = new TempFolder();
        var path = dir.File("Result.ogg");
        // With -n sox reads no input and generates a 0.75 second sine tone instead.
        var sox = Process.Start(new ProcessStartInfo("sox", ["-n", "-r", "22050", "-c", "2", path, "synth", "0.75", "sine", "440"])
        {
            RedirectStandardError = true,
        })!;
        sox.WaitForExit();
        Assert.Equal(0, sox.ExitCode);

        var clip = AudioClip.Load(path);

        Assert.Equal("Result", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        // Two decimals are enough here, unlike the six used for WAV.
        Assert.Equal(0.75, clip.Length, 2);
    }

    [Fact]
    public void Missing_file_is_reported_as_missing()
    {
        using var dir = new TempFolder();
        // The folder exists and the file does not. Assert.Throws wants exactly this exception
        // type, so a subclass or another I/O error would fail the test.
        Assert.Throws<FileNotFoundException>(() => AudioClip.Load(dir.File("None.wav")));
    }

    [Theory]
    [InlineData("Noise.wav")]
    [InlineData("Noise.ogg")]
    public void Bytes_that_are_no_sound_are_reported_as_invalid(string name)
    {
        using var dir = new TempFolder();
        var path = dir.File(name);
        File.WriteAllBytes(path, "this is not a sound at all, just text"u8.ToArray());
        Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
    }

    [Fact]
    public void Generated_samples_make_a_clip_of_their_length()
    {
        // Samples are counted over all channels: 24000 values in 2 channels are 12000 frames,
        // which last 0.5 seconds at 24000. Three values cannot be shared evenly by two channels,
        // so the second call must throw.
        var clip = AudioClip.Create("Beep", new float[2 * 12000], 2, 24000);
        Assert.Equal(0.5, clip.Length, 6);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("Odd", new float[3], 2, 24000));
    }

    /// <summary>
    /// Looks for a file with exactly this name in each folder on PATH. An unset PATH is treated as
    /// empty and does not throw.
    /// </summary>
    private static bool ToolExists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, name)));
}
