namespace Engine.Core;

/// <summary>The engine's clocks: scaled game time, unscaled time and the frame count.</summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step, in seconds of game time.</summary>
    public const float FixedDeltaTime = 1f / 60f;

    private float timeScale = 1f;

    /// <summary>The scaled time of this frame, in seconds: the real frame time, capped, times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The real time of this frame, capped, in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start, in seconds; stands still while <see cref="TimeScale"/> is 0.</summary>
    public double Time { get; private set; }

    /// <summary>Real time since start, in seconds, counting only capped frame times.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The longest real frame time taken into account, in seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The frame rate the window host paces to; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Game-time speed: 0 holds every game-time timer, 1 is real time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            timeScale = value;
        }
    }

    /// <summary>Set while the window is paused (unfocused): game time and sound stand still.</summary>
    /// <remarks>The window host sets it from its focus every frame; the game's own pause is <see cref="IsGamePaused"/>.</remarks>
    public bool IsPaused { get; set; }

    /// <summary>Set by the game while the player has paused it: game time and sound stand still until it is cleared.</summary>
    /// <remarks>Kept apart from <see cref="IsPaused"/>, so that focus coming back does not lift the player's pause.</remarks>
    public bool IsGamePaused { get; set; }

    /// <summary>True while either pause holds game time.</summary>
    public bool IsHeld => IsPaused || IsGamePaused;

    internal void Advance(float realDelta)
    {
        // A NaN reading would stay in every clock for good; such a frame counts no time.
        var capped = float.IsNaN(realDelta) ? 0f : Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = capped;
        UnscaledTime += capped;
        DeltaTime = IsHeld ? 0f : capped * timeScale;
        Time += DeltaTime;
    }
}
