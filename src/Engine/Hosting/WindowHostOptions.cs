namespace Engine.Hosting;

/// <summary>Settings of the window host.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>The window's title; none takes the app's (<see cref="Core.AppIdentity.WindowTitle"/>).</summary>
    public string? Title { get; init; }
}
