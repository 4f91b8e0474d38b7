namespace Engine.Core;

/// <summary>The engine's seedable random numbers.</summary>
public sealed class RandomSource
{
    private System.Random random;

    public RandomSource(int seed) => random = new System.Random(seed);

    /// <summary>Starts the sequence anew from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => random = new System.Random(seed);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max)
    {
        if (max < min)
            (min, max) = (max, min);
        return (int)random.NextInt64(min, (long)max + 1);
    }

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 equally likely steps reach both ends exactly.
        const int steps = 1 << 24;
        var k = random.Next(steps + 1) / (float)steps;
        return min + (max - min) * k;
    }

    /// <summary>A real number from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);
}
