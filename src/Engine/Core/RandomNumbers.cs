namespace Engine.Core;

/// <summary>The running engine's random numbers.</summary>
public static class RandomNumbers
{
    /// <inheritdoc cref="RandomSource.Range(int, int)"/>
    public static int Range(int min, int max) => GameEngine.Current.Random.Range(min, max);

    /// <inheritdoc cref="RandomSource.Range(float, float)"/>
    public static float Range(float min, float max) => GameEngine.Current.Random.Range(min, max);

    /// <inheritdoc cref="RandomSource.Value"/>
    public static float Value => GameEngine.Current.Random.Value;
}
