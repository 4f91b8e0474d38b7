namespace Engine.Hosting;

/// <summary>Settings of the window host.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>The window's title; none takes the app's (<see cref="Core.AppIdentity.WindowTitle"/>).</summary>
    public string? Title { get; init; }

    /// <summary>Stop after this many frames; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }

    /// <summary>Where to save the last frame as a PNG, if anywhere.</summary>
    public string? ScreenshotPath { get; init; }
}
