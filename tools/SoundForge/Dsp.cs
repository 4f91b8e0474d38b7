namespace SoundForge;

/// <summary>Finishing steps shared by every sound: DC removal, edge fades and peak levelling.</summary>
internal static class Dsp
{
    public const int SampleRate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Removes DC and sub-audible drift with a gentle 20 Hz high-pass.</summary>
    public static void RemoveDc(float[] buffer)
    {
        var hp = new OnePole(20f, SampleRate);
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = hp.HighPass(buffer[i]);
        // A one-pole high-pass still leaves a tiny offset on short, lopsided sounds; take out what remains.
        var mean = buffer.Average();
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] -= mean;
    }

    /// <summary>Raised-cosine fades at both ends, so the sound starts and ends on silence without a click.</summary>
    /// <remarks>The fades can leave a trace of offset behind; it is taken out in the shape of the same window, so the ends stay silent.</remarks>
    public static void Fade(float[] buffer, double fadeIn, double fadeOut)
    {
        var window = new float[buffer.Length];
        Array.Fill(window, 1f);
        var nIn = Math.Min(Samples(fadeIn), buffer.Length);
        for (var i = 0; i < nIn; i++)
            window[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / nIn);
        var nOut = Math.Min(Samples(fadeOut), buffer.Length);
        for (var i = 0; i < nOut; i++)
            window[buffer.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / nOut);
        double sum = 0, weight = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= window[i];
            sum += buffer[i];
            weight += window[i];
        }
        var offset = (float)(sum / weight);
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] -= offset * window[i];
    }

    /// <summary>Scales the buffer so its highest peak sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalize(float[] buffer, float peakDb)
    {
        var peak = Peak(buffer);
        if (peak <= 0f)
            return;
        var gain = MathF.Pow(10f, peakDb / 20f) / peak;
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] *= gain;
    }

    public static float Peak(float[] buffer)
    {
        var peak = 0f;
        foreach (var v in buffer)
            peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>Attack-then-exponential-decay envelope at <paramref name="t"/> seconds after the note starts.</summary>
    public static float Pluck(double t, double attack, double decay) =>
        t < 0 ? 0f
        : t < attack ? (float)(t / attack)
        : (float)Math.Exp(-(t - attack) / decay);
}
