using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Writes plain PCM WAV files byte by byte, so clip decoding is checked against an independent writer.</summary>
internal static class WaveFile
{
    public static byte[] Pcm(int channels, int sampleRate, int bits, int frames)
    {
        var blockAlign = channels * bits / 8;
        var dataBytes = frames * blockAlign;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < frames * channels; i++)
        {
            // A quiet saw wave; the values do not matter, only that they are samples.
            var v = (i % 64) - 32;
            if (bits == 8)
                w.Write((byte)(128 + v));
            else
                w.Write((short)(v * 256));
        }
        w.Flush();
        return ms.ToArray();
    }
}
