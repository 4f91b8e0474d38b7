using Engine.Core;

namespace Engine.Storage;

/// <summary>The app's folders: the per-user persistent data folder and the content shipped beside the executable.</summary>
public sealed class DataFolders
{
    /// <summary>Resolves the folders and creates the persistent data folder.</summary>
    /// <param name="dataDirOverride">The folder given with <c>--data-dir</c>, or null.</param>
    /// <param name="contentRoot">The folder of shipped content, or null for <c>content</c> beside the executable.</param>
    /// <param name="app">The app whose folder this is; <see cref="AppIdentity.Default"/> when none is given.</param>
    public DataFolders(string? dataDirOverride, string? contentRoot = null, AppIdentity? app = null)
    {
        PersistentDataPath = ResolvePersistentPath(dataDirOverride, Environment.GetEnvironmentVariable, app);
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
    /// The persistent data folder: <paramref name="overrideDir"/> when given, else the app's data-folder variable, else
    /// <c>$XDG_DATA_HOME/</c>name, else <c>~/.local/share/</c>name on Linux and the local application data folder elsewhere.
    /// </summary>
    /// <param name="overrideDir">The folder given with <c>--data-dir</c>, or null.</param>
    /// <param name="getEnvironmentVariable">Reads an environment variable (null when unset).</param>
    /// <param name="app">The app whose folder this is; <see cref="AppIdentity.Default"/> when none is given.</param>
    public static string ResolvePersistentPath(string? overrideDir, Func<string, string?> getEnvironmentVariable, AppIdentity? app = null)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);
        app ??= AppIdentity.Default;
        if (!string.IsNullOrEmpty(overrideDir))
        {
            return TrimEnd(Path.GetFullPath(overrideDir));
        }

        if (getEnvironmentVariable(app.DataDirVariable) is { Length: > 0 } fromVariable)
        {
            return TrimEnd(Path.GetFullPath(fromVariable));
        }

        // A relative XDG_DATA_HOME is invalid and is ignored, as the base directory rules ask.
        if (getEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } dataHome && Path.IsPathFullyQualified(dataHome))
        {
            return Path.Combine(TrimEnd(dataHome), app.Name);
        }

        if (OperatingSystem.IsLinux())
        {
            var home = getEnvironmentVariable("HOME") is { Length: > 0 } fromHome
                ? fromHome
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(TrimEnd(home), ".local", "share", app.Name);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app.Name);
    }

    private static string TrimEnd(string path) =>
        Path.TrimEndingDirectorySeparator(path);
}
