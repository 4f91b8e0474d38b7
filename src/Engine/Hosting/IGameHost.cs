using Engine.Core;

namespace Engine.Hosting;

/// <summary>What runs an engine: its frames, its screen and the picture of its last frame.</summary>
/// <remarks>
/// <see cref="HeadlessHost"/> (no window, GPU or audio device; a fixed time step) and <see cref="WindowHost"/> (a
/// desktop window paced to the target frame rate) both keep it, so an app runs either the same way. The engine is
/// current on the thread that made the host; <see cref="IDisposable.Dispose"/> closes it (and flushes its store).
/// </remarks>
public interface IGameHost : IDisposable
{
    /// <summary>The engine this host runs.</summary>
    GameEngine Engine { get; }

    /// <summary>The screen the engine sees.</summary>
    ScreenInfo Screen => Engine.Screen;

    /// <summary>Frames run so far.</summary>
    int FramesRun { get; }

    /// <summary>Runs <paramref name="frames"/> frames, or with 0 until the window is closed or <see cref="RequestStop"/> is called, and saves the last frame's picture (3D, UI and debug GUI) to <paramref name="screenshotPath"/> as a PNG when one is given.</summary>
    /// <exception cref="NotSupportedException">A picture is asked of a host that draws nothing.</exception>
    void Run(int frames, string? screenshotPath = null);

    /// <summary>Ends <see cref="Run"/> after the frame under way; safe from any thread (a signal handler).</summary>
    void RequestStop();
}
