/*
 * Checks where DataFolders puts saved data, downloads and content. The resolving methods get their
 * environment through a delegate, so most tests describe a made-up machine with a dictionary and
 * leave the process's own variables alone. The tests for moving an old cache and for creating
 * folders work on real temporary directories, which they delete afterwards.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class DataFoldersTests
{
    /// <summary>
    /// The name shows up in two ways in the expectations: as the folder "Kesto" and, in capitals,
    /// in the variable KESTO_DATA_DIR.
    /// </summary>
    private static readonly AppIdentity Kesto = new("Kesto");

    /// <summary>
    /// An empty option or variable counts as not set, a trailing slash is dropped, and a relative
    /// XDG_DATA_HOME is ignored. A folder given by option or KESTO_DATA_DIR is used as it stands,
    /// while the shared XDG folder gets the application's name added: /xdg/ becomes /xdg/Kesto.
    /// </summary>
    [Theory]
    [InlineData("/given", "/from-variable", "/xdg", "/home/cook", "/given")]
    [InlineData(null, "/from-variable", "/xdg", "/home/cook", "/from-variable")]
    [InlineData("", "/from-variable/", "/xdg", "/home/cook", "/from-variable")]
    [InlineData(null, null, "/xdg/", "/home/cook", "/xdg/Kesto")]
    [InlineData(null, "", "relative/xdg", "/home/cook", null)]
    [InlineData(null, null, null, "/home/cook", null)]
    public void Persistent_folder_prefers_the_option_then_the_variable_then_the_platform(
        string? option, string? dataDir, string? xdgDataHome, string home, string? expected)
    {
        // Null stands for the platform's own folder.
        expected ??= OperatingSystem.IsLinux()
            ? "/home/cook/.local/share/Kesto"
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kesto");
        var environment = new Dictionary<string, string?>
        {
            ["KESTO_DATA_DIR"] = dataDir,
            ["XDG_DATA_HOME"] = xdgDataHome,
            ["HOME"] = home,
        };

        Assert.Equal(expected, DataFolders.ResolvePersistentPath(option, name => environment.GetValueOrDefault(name), Kesto));
    }

    /// <summary>
    /// A data folder given by option or variable keeps the cache inside it, even when
    /// XDG_CACHE_HOME is set. Otherwise the cache goes under XDG_CACHE_HOME, or under .cache in the
    /// home folder if that variable is missing or relative.
    /// </summary>
    [SkippableTheory]
    [InlineData("/given", null, "/xdg-cache", "/given/DownloadCache")]
    [InlineData(null, "/from-variable", "/xdg-cache", "/from-variable/DownloadCache")]
    [InlineData(null, null, "/xdg-cache/", "/xdg-cache/Kesto/DownloadCache")]
    [InlineData(null, null, "relative/cache", "/home/cook/.cache/Kesto/DownloadCache")]
    [InlineData(null, null, null, "/home/cook/.cache/Kesto/DownloadCache")]
    public void The_download_cache_goes_to_the_cache_folder_unless_a_data_folder_was_given(string? option, string? dataDir, string? xdgCacheHome, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the per-user cache folder is Linux's; elsewhere the cache stays in the data folder");
        var environment = new Dictionary<string, string?> { ["KESTO_DATA_DIR"] = dataDir, ["XDG_CACHE_HOME"] = xdgCacheHome, ["HOME"] = "/home/cook" };
        string? Read(string name) => environment.GetValueOrDefault(name);

        // The last argument is the persistent folder resolved from the same inputs, so the two
        // results cannot disagree about where the data is.
        Assert.Equal(expected, DataFolders.ResolveDownloadCachePath(option, Read, Kesto, DataFolders.ResolvePersistentPath(option, Read, Kesto)));
    }

    [SkippableFact]
    public void An_old_cache_in_the_data_folder_is_moved_on_first_start_and_its_entries_still_count()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the per-user cache folder is Linux's; elsewhere the cache stays in the data folder");
        var home = Directory.CreateTempSubdirectory("kesto-home-").FullName;
        try
        {
            // Only HOME is set, so both the data and the cache folder fall back to their places
            // below the temporary home.
            var environment = new Dictionary<string, string?> { ["HOME"] = home };
            var data = Path.Combine(home, ".local", "share", "Kesto");
            var old = new Engine.Web.DownloadCache(Path.Combine(data, "DownloadCache"));
            var version = Hash128.Compute([7, 7, 7]);
            // Stored through the real cache class, so the old folder has the layout that the later
            // lookup expects.
            old.Store("http://127.0.0.1/F/V/Linux/ui", version, [1, 2, 3, 4]);
            // A neighbour of the cache in the data folder; the move must take the cache alone and
            // leave this file.
            File.WriteAllText(Path.Combine(data, "kesto.log"), "stays");

            var folders = new DataFolders(null, null, Kesto, environment.GetValueOrDefault);
            folders.MoveOldDownloadCache();

            Assert.Equal(Path.Combine(home, ".cache", "Kesto", "DownloadCache"), folders.DownloadCachePath);
            Assert.False(Directory.Exists(Path.Combine(data, "DownloadCache")));
            // A new cache object that has not stored anything itself, so it can only know the
            // entry from the moved files.
            var moved = new Engine.Web.DownloadCache(folders.DownloadCachePath);
            Assert.True(moved.IsCached("http://127.0.0.1/F/V/Linux/ui", version));
            Assert.Equal([1, 2, 3, 4], moved.ReadAllBytes("http://127.0.0.1/F/V/Linux/ui", version));
            Assert.Equal("stays", File.ReadAllText(Path.Combine(data, "kesto.log")));

            // A second start finds nothing to move and keeps what is there.
            new DataFolders(null, null, Kesto, environment.GetValueOrDefault).MoveOldDownloadCache();
            Assert.True(moved.IsCached("http://127.0.0.1/F/V/Linux/ui", version));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_current_folder()
    {
        // The lookup returns null for each variable, and no identity is passed; the option alone
        // decides, made absolute against the current folder.
        Assert.Equal(
            Path.Combine(Environment.CurrentDirectory, "saves"),
            DataFolders.ResolvePersistentPath("saves", _ => null));
    }

    [Fact]
    public void Folders_are_resolved_and_the_persistent_one_is_created()
    {
        var root = Path.Combine(Path.GetTempPath(), "kesto-folders-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Constructing the object is what creates the persistent folder; the test makes no
            // directory itself.
            var folders = new DataFolders(Path.Combine(root, "data"), Path.Combine(root, "content"));

            Assert.True(Directory.Exists(folders.PersistentDataPath));
            Assert.Equal(Path.Combine(root, "content"), folders.DataPath);
            Assert.Equal(folders.DataPath, folders.ContentPath);
            Assert.Equal(Path.Combine(root, "content", "StreamingAssets"), folders.StreamingAssetsPath);
            // Without a content folder, the default is "content" beside the running program.
            Assert.Equal(
                Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets"),
                new DataFolders(Path.Combine(root, "data")).StreamingAssetsPath);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
