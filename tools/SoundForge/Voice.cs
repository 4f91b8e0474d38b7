namespace SoundForge;

/// <summary>A pitched note made of a few harmonic partials, each decaying a little faster than the one below.</summary>
internal sealed class Voice
{
    /// <summary>Relative levels of the partials 1, 2, 3, …</summary>
    public float[] Partials { get; init; } = [1f];

    public double Attack { get; init; } = 0.005;

    /// <summary>Decay time constant of the fundamental, seconds.</summary>
    public double Decay { get; init; } = 0.2;

    /// <summary>How much faster each higher partial decays (1 keeps them equal).</summary>
    public double PartialDamping { get; init; } = 1.6;

    /// <summary>Vibrato depth as a fraction of the frequency, and its rate in hertz.</summary>
    public double VibratoDepth { get; init; }

    public double VibratoRate { get; init; } = 5.0;

    /// <summary>When set, the note is faded to silence over its last 30 ms, ending exactly there.</summary>
    public double? Length { get; init; }

    /// <summary>Adds the note at <paramref name="frequency"/> Hz, starting at <paramref name="start"/> seconds, into the buffer.</summary>
    public void AddTo(float[] buffer, double start, double frequency, float level)
    {
        var first = Dsp.Samples(start);
        var end = Length is { } len ? Math.Min(buffer.Length, first + Dsp.Samples(len)) : buffer.Length;
        var release = Dsp.Samples(0.03);
        var phase = new double[Partials.Length];
        for (var i = first; i < end; i++)
        {
            var t = (double)(i - first) / Dsp.SampleRate;
            var f = frequency * (1 + VibratoDepth * Math.Sin(2 * Math.PI * VibratoRate * t));
            var sum = 0.0;
            for (var p = 0; p < Partials.Length; p++)
            {
                phase[p] += 2 * Math.PI * f * (p + 1) / Dsp.SampleRate;
                var decay = Decay / Math.Pow(PartialDamping, p);
                sum += Partials[p] * Dsp.Pluck(t, Attack, decay) * Math.Sin(phase[p]);
            }
            var gate = Length != null && end - i < release ? (float)(end - i) / release : 1f;
            buffer[i] += (float)(sum * level * gate);
        }
    }
}
