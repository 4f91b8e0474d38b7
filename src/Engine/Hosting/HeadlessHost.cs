using Engine.Core;

namespace Engine.Hosting;

/// <summary>Runs the engine without a window, GPU or audio device, a fixed time step per frame.</summary>
/// <remarks>What tests, benchmarks and <c>--headless</c> use; the same seed gives the same run. Tests step it frame by frame.</remarks>
public sealed class HeadlessHost : IGameHost
{
    private volatile bool stopRequested;

    /// <summary>Creates the host and its engine; the engine is current on the calling thread.</summary>
    public HeadlessHost(EngineOptions? options = null, float timeStep = GameTime.FixedDeltaTime)
    {
        if (timeStep <= 0f)
            throw new ArgumentOutOfRangeException(nameof(timeStep), "The time step must be positive.");
        TimeStep = timeStep;
        Engine = new GameEngine((options ?? new EngineOptions()) with { Headless = true });
    }

    public GameEngine Engine { get; }

    /// <summary>The real time each frame pretends to take, in seconds.</summary>
    public float TimeStep { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Frame();
    }

    /// <inheritdoc/>
    public void Run(int frames, string? screenshotPath = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (screenshotPath != null)
            throw new NotSupportedException("The headless host draws nothing to take a picture of.");
        for (var run = 0; (frames == 0 || run < frames) && !stopRequested; run++)
            Frame();
    }

    /// <inheritdoc/>
    public void RequestStop() => stopRequested = true;

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame, at most <paramref name="maxFrames"/>.</summary>
    /// <returns>Whether the condition came true.</returns>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Frame();
            if (condition())
                return true;
        }
        return false;
    }

    /// <summary>Sets the screen size the engine sees, as resizing a window would.</summary>
    public void ResizeScreen(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Engine.Screen.Resize(width, height);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real (unscaled) time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / TimeStep - 1e-4f));

    public void Dispose() => Engine.Dispose();

    private void Frame()
    {
        Engine.Frame(TimeStep);
        FramesRun++;
    }
}
