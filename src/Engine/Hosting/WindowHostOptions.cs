namespace Engine.Hosting;

/// <summary>Settings of the window host.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>The window's title; none takes the app's (<see cref="Core.AppIdentity.WindowTitle"/>).</summary>
    public string? Title { get; init; }

    /// <summary>Whether the window draws four samples a pixel, smoothing the edges of meshes.</summary>
    public Multisampling Multisampling { get; init; } = Multisampling.Auto;

    /// <summary>When set, every frame of <see cref="WindowHost.Run"/> is given this step, in seconds, instead of the
    /// real frame time, so a window plays the same game as the headless host whatever the machine's load (tests that
    /// read what a given frame shows).</summary>
    public float? FixedStep { get; init; }
}

/// <summary>Whether a window draws with four samples a pixel.</summary>
public enum Multisampling
{
    /// <summary>On, unless the graphics device is a software renderer: there it doubles the cost of every frame.</summary>
    Auto,

    On,

    Off,
}
