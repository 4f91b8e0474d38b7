/*
 * Checks the game's sound clips twice over: once as the engine's asset service decodes them, and
 * once as raw samples read from the WAV files by a small parser of its own. Both theories take
 * their addresses and lengths from Clips, so a wrong length fails in both. The parser checks the
 * header as it goes, so the level checks rest on samples of a known format.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Content;

namespace Kesto.Tests;

public sealed class SoundClipTests
{
    /// <summary>
    /// Address and length in seconds of each clip. A new effect needs its row added by hand,
    /// because the enum test below checks only that a clip exists.
    /// </summary>
    public static TheoryData<string, double> Clips => new()
    {
        { AssetPath.Sound.SE(nameof(SEName.Put)), 0.15 },
        { AssetPath.Sound.SE(nameof(SEName.Appear)), 0.30 },
        { AssetPath.Sound.SE(nameof(SEName.Levelup)), 0.80 },
        { AssetPath.Sound.SE(nameof(SEName.Result)), 1.20 },
        { AssetPath.Sound.SE(nameof(SEName.Miss)), 0.45 },
        { AssetPath.Sound.SE(nameof(SEName.Click)), 0.06 },
        { AssetPath.Sound.SE(nameof(SEName.Pause)), 0.30 },
        { AssetPath.Sound.SE(nameof(SEName.Resume)), 0.30 },
        { AssetPath.Sound.SE(nameof(SEName.Perfect)), 0.35 },
        { AssetPath.Sound.SE(nameof(SEName.PerfectRun)), 0.45 },
        { AssetPath.Sound.SE(nameof(SEName.Milestone)), 0.90 },
        { AssetPath.Sound.SE(nameof(SEName.NewBest)), 0.80 },
        { AssetPath.Sound.SE(nameof(SEName.Fanfare)), 1.60 },
        { AssetPath.Sound.BGM(MainGameScene.MusicName), 32.00 },
        { AssetPath.Sound.BGM(MainGameScene.TitleMusicName), 80.0 / 3 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_decodes_through_the_asset_service_as_mono_16_bit_at_44_1_kHz_with_its_length(string address, double seconds)
    {
        using var game = new HeadlessGame(start: false);
        var handle = game.Engine.Assets.LoadAssetAsync<AudioClip>(address);
        game.Step();
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        var clip = handle.Result!;
        Assert.Equal(address[(address.LastIndexOf('/') + 1)..], clip.Name);
        Assert.Equal((44100, 1, 16), (clip.SampleRate, clip.Channels, clip.SampleBits));
        Assert.Equal(seconds, clip.Length, 0.001);
    }

    [Fact]
    public void Every_effect_name_has_its_clip()
    {
        using var game = new HeadlessGame(start: false);
        Assert.All(Enum.GetNames<SEName>(), name => Assert.True(game.Engine.Assets.Exists(AssetPath.Sound.SE(name)), name));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_peaks_below_minus_1_dBFS_has_no_DC_offset_and_starts_and_ends_on_silence(string address, double seconds)
    {
        var samples = ReadPcm16Mono(Path.Combine(AppContext.BaseDirectory, "content", "Addressables", address + ".wav"));
        // The length must match to the sample: 0.15 s is 6615 samples, and 80 / 3 s is 1,176,000.
        Assert.Equal((int)Math.Round(seconds * 44100), samples.Length);
        var peak = samples.Max(Math.Abs);
        // A peak of 0.1 is -20 dB and one of about 0.89 is -1 dB. An all-zero clip gives negative
        // infinity and fails too.
        Assert.InRange(20 * Math.Log10(peak), -20.0, -1.0);
        Assert.InRange(samples.Average(), -0.001, 0.001);
        // A step from or to silence at either end would click.
        Assert.InRange(Math.Abs(samples[0]), 0.0, 0.002);
        Assert.InRange(Math.Abs(samples[^1]), 0.0, 0.002);
    }

    /// <summary>Reads a mono 16-bit PCM WAV, checking its header, as samples in −1..1.</summary>
    private static double[] ReadPcm16Mono(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var s = bytes.AsSpan();
        Assert.True(s[..4].SequenceEqual("RIFF"u8) && s[8..12].SequenceEqual("WAVE"u8), "not a RIFF WAVE file");
        // The RIFF size leaves out the eight bytes of the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        var pos = 12;
        int? format = null, channels = null, rate = null, bits = null;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            var body = s.Slice(pos + 8, size);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                // The fmt chunk has to come before the data; otherwise these are still null and
                // the check fails. Format 1 is plain PCM.
                Assert.Equal((1, 1, 44100, 16), (format, channels, rate, bits));
                var samples = new double[size / 2];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768.0;
                return samples;
            }
            // Chunks are padded to an even length: a body of 5 bytes moves the position by 8 + 5 +
            // 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new Xunit.Sdk.XunitException($"{path} has no data chunk.");
    }
}
