namespace SoundForge;

/// <summary>A one-pole low-pass filter; its complement gives the matching high-pass.</summary>
internal struct OnePole(float cutoff, int sampleRate)
{
    private readonly float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
    private float y;

    public float LowPass(float x) => y += a * (x - y);

    public float HighPass(float x) => x - LowPass(x);
}
