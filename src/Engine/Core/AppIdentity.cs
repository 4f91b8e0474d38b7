namespace Engine.Core;

/// <summary>Who the running app is: the names the engine gives its data folder, its log and lock files and its window.</summary>
/// <remarks>The app passes its own through <see cref="EngineOptions.App"/>; the engine names no app of its own.</remarks>
public sealed record AppIdentity
{
    /// <summary>An identity built from <paramref name="name"/>: the folder and title are the name, the log and lock files its lower-case form with ".log" and ".lock", the data-folder variable its upper-case form with "_DATA_DIR".</summary>
    public AppIdentity(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"The app's name \"{name}\" is not a folder name.", nameof(name));
        Name = name;
        WindowTitle = name;
        LogFileName = name.ToLowerInvariant() + ".log";
        LockFileName = name.ToLowerInvariant() + ".lock";
        DataDirVariable = name.ToUpperInvariant() + "_DATA_DIR";
    }

    /// <summary>The identity of an engine whose app gave none (tools and tests).</summary>
    public static AppIdentity Default { get; } = new("App");

    /// <summary>The app's name, which is also the name of its per-user data folder.</summary>
    public string Name { get; }

    /// <summary>The window's title.</summary>
    public string WindowTitle { get; init; }

    /// <summary>The engine log's file name in the data folder.</summary>
    public string LogFileName { get; init; }

    /// <summary>The file in the data folder whose lock marks the process that owns the folder.</summary>
    public string LockFileName { get; init; }

    /// <summary>The environment variable that moves the persistent data folder (as a data-folder option does), so tests never touch a player's saves.</summary>
    public string DataDirVariable { get; init; }
}
