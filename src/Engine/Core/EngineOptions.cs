namespace Engine.Core;

/// <summary>Settings of one engine instance.</summary>
public sealed record EngineOptions
{
    /// <summary>The app's names for its data folder, log file and window.</summary>
    public AppIdentity App { get; init; } = AppIdentity.Default;

    /// <summary>The seed of the engine's random numbers.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>The persistent data folder, overriding the per-user default and the environment.</summary>
    public string? DataDir { get; init; }

    /// <summary>The folder holding Resources/, Addressables/ and StreamingAssets/; defaults to content/ beside the program.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>True when no window, GPU or audio device exists.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Whether the engine holds the data folder's lock for its life, refusing a folder another process holds.</summary>
    public bool LockDataFolder { get; init; }

    /// <summary>Whether the engine log is also written to a file in the data folder.</summary>
    public bool LogToFile { get; init; }

    /// <summary>The size in bytes past which the log file is rotated, keeping one older file.</summary>
    public long LogFileMaxBytes { get; init; } = Diagnostics.Log.DefaultMaxFileBytes;
}
