namespace Engine.Core;

/// <summary>The running engine's clocks, for code that reads them the way game code does.</summary>
public static class Time
{
    private static GameTime Clock => GameEngine.Current.Time;

    /// <inheritdoc cref="GameTime.DeltaTime"/>
    public static float DeltaTime => Clock.DeltaTime;

    /// <inheritdoc cref="GameTime.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <inheritdoc cref="GameTime.Time"/>
    public static float Now => (float)Clock.Time;

    /// <inheritdoc cref="GameTime.UnscaledTime"/>
    public static float UnscaledNow => (float)Clock.UnscaledTime;

    /// <inheritdoc cref="GameTime.FrameCount"/>
    public static int FrameCount => Clock.FrameCount;

    /// <inheritdoc cref="GameTime.FixedDeltaTime"/>
    public static float FixedDeltaTime => GameTime.FixedDeltaTime;

    /// <inheritdoc cref="GameTime.TimeScale"/>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <inheritdoc cref="GameTime.TargetFrameRate"/>
    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
