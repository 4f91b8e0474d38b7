namespace Engine.Storage;

/// <summary>The app's folders: the per-user persistent data folder and the content shipped beside the executable.</summary>
public sealed class DataFolders
{
    /// <summary>The environment variable that moves the persistent data folder (as <c>--data-dir</c> does), so tests never touch a player's saves.</summary>
    public const string DataDirVariable = "KESTO_DATA_DIR";

    private const string AppFolderName = "Kesto";

    /// <summary>Resolves the folders and creates the persistent data folder.</summary>
    /// <param name="dataDirOverride">The folder given with <c>--data-dir</c>, or null.</param>
    /// <param name="contentRoot">The folder of shipped content, or null for <c>content</c> beside the executable.</param>
    public DataFolders(string? dataDirOverride, string? contentRoot = null)
    {
        PersistentDataPath = ResolvePersistentPath(dataDirOverride, Environment.GetEnvironmentVariable);
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the log, the store and the analytics each go on without their files and say so.
            Diagnostics.Log.Warning($"The data folder {PersistentDataPath} cannot be created: {e.Message}");
        }
        DataPath = TrimEnd(Path.GetFullPath(contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content")));
        StreamingAssetsPath = Path.Combine(DataPath, "StreamingAssets");
    }

    /// <summary>The writable per-user folder where saves, caches and the device store live.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The folder of the content shipped with the app.</summary>
    public string DataPath { get; }

    /// <summary>The folder of the content shipped with the app (the same as <see cref="DataPath"/>).</summary>
    public string ContentPath => DataPath;

    /// <summary>The read-only files shipped inside the app.</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>
    /// The persistent data folder: <paramref name="overrideDir"/> when given, else <c>KESTO_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/Kesto</c>, else <c>~/.local/share/Kesto</c> on Linux and the local application data folder elsewhere.
    /// </summary>
    /// <param name="overrideDir">The folder given with <c>--data-dir</c>, or null.</param>
    /// <param name="getEnvironmentVariable">Reads an environment variable (null when unset).</param>
    public static string ResolvePersistentPath(string? overrideDir, Func<string, string?> getEnvironmentVariable)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);
        if (!string.IsNullOrEmpty(overrideDir))
        {
            return TrimEnd(Path.GetFullPath(overrideDir));
        }

        if (getEnvironmentVariable(DataDirVariable) is { Length: > 0 } fromVariable)
        {
            return TrimEnd(Path.GetFullPath(fromVariable));
        }

        // A relative XDG_DATA_HOME is invalid and is ignored, as the base directory rules ask.
        if (getEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } dataHome && Path.IsPathFullyQualified(dataHome))
        {
            return Path.Combine(TrimEnd(dataHome), AppFolderName);
        }

        if (OperatingSystem.IsLinux())
        {
            var home = getEnvironmentVariable("HOME") is { Length: > 0 } fromHome
                ? fromHome
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(TrimEnd(home), ".local", "share", AppFolderName);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
    }

    private static string TrimEnd(string path) =>
        Path.TrimEndingDirectorySeparator(path);
}
