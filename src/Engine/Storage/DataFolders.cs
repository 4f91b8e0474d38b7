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
        : this(dataDirOverride, contentRoot, app, Environment.GetEnvironmentVariable)
    {
    }

    /// <summary>As the public constructor, with the environment read through <paramref name="getEnvironmentVariable"/>.</summary>
    internal DataFolders(string? dataDirOverride, string? contentRoot, AppIdentity? app, Func<string, string?> getEnvironmentVariable)
    {
        PersistentDataPath = ResolvePersistentPath(dataDirOverride, getEnvironmentVariable, app);
        DownloadCachePath = ResolveDownloadCachePath(dataDirOverride, getEnvironmentVariable, app, PersistentDataPath);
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

    /// <summary>The download cache's folder: the per-user cache folder on Linux, else <c>DownloadCache</c> in the data folder.</summary>
    /// <remarks>Only the default place moves: a data folder given by option or variable keeps its cache inside it.</remarks>
    public string DownloadCachePath { get; }

    /// <summary>The download cache's folder in the data folder, where it was kept before it had a folder of its own.</summary>
    public string OldDownloadCachePath => Path.Combine(PersistentDataPath, CacheFolderName);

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

    /// <summary>
    /// The download cache's folder: <c>DownloadCache</c> in the data folder when that was given (option or the app's
    /// variable), else on Linux <c>$XDG_CACHE_HOME/</c>name<c>/DownloadCache</c> or <c>~/.cache/</c>name<c>/DownloadCache</c>,
    /// elsewhere in the data folder.
    /// </summary>
    /// <remarks>A cache can be deleted at any time and is fetched again; saves and logs are not, so they stay apart.</remarks>
    public static string ResolveDownloadCachePath(string? overrideDir, Func<string, string?> getEnvironmentVariable, AppIdentity? app, string persistentPath)
    {
        app ??= AppIdentity.Default;
        var inDataFolder = Path.Combine(persistentPath, CacheFolderName);
        if (!string.IsNullOrEmpty(overrideDir) || getEnvironmentVariable(app.DataDirVariable) is { Length: > 0 } || !OperatingSystem.IsLinux())
            return inDataFolder;
        if (getEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } cacheHome && Path.IsPathFullyQualified(cacheHome))
            return Path.Combine(TrimEnd(cacheHome), app.Name, CacheFolderName);
        var home = getEnvironmentVariable("HOME") is { Length: > 0 } fromHome ? fromHome : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(TrimEnd(home), ".cache", app.Name, CacheFolderName);
    }

    /// <summary>Moves a download cache left in the data folder to <see cref="DownloadCachePath"/>, once, when that has none yet.</summary>
    /// <remarks>
    /// Its entries stay valid: each is checked by its own record, wherever the folder is. A move across file systems
    /// copies and then deletes; one that fails leaves the old folder as it was and starts the new one empty.
    /// </remarks>
    public void MoveOldDownloadCache()
    {
        var old = OldDownloadCachePath;
        if (old == DownloadCachePath || !Directory.Exists(old) || Directory.Exists(DownloadCachePath) && Directory.EnumerateFileSystemEntries(DownloadCachePath).Any())
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DownloadCachePath)!);
            if (Directory.Exists(DownloadCachePath))
                Directory.Delete(DownloadCachePath);
            try
            {
                Directory.Move(old, DownloadCachePath);
            }
            catch (IOException) when (Directory.Exists(old) && !Directory.Exists(DownloadCachePath))
            {
                // Another file system: rename cannot cross it.
                CopyTree(old, DownloadCachePath);
                Directory.Delete(old, recursive: true);
            }
            Diagnostics.Log.Info($"The download cache moved from {old} to {DownloadCachePath}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Warning($"The download cache {old} could not be moved to {DownloadCachePath}; it stays where it is and downloads start anew: {e.Message}");
        }
    }

    private const string CacheFolderName = "DownloadCache";

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from))
            CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    private static string TrimEnd(string path) =>
        Path.TrimEndingDirectorySeparator(path);
}
