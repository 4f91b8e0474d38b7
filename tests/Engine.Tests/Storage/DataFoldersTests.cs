/*
 * Checks how DataFolders chooses the folder for saved data and which paths it exposes once built.
 * The path resolver receives the option and a lookup function for environment variables, so the
 * first two tests feed it a dictionary or a lambda and never change the real process environment.
 * The last test builds real instances under a unique temporary root, because the constructor
 * creates a folder on disk, and removes that root at the end.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class DataFoldersTests
{
    private static readonly AppIdentity Kesto = new("Kesto");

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

        // An empty string counts as not given, for the option as well as the variable, and a
        // trailing slash is dropped. The option and the variable are used as they are, while the
        // XDG folder gets the application name added: "/xdg/" becomes "/xdg/Kesto". A relative XDG
        // value is ignored, so that row expects the platform folder.
        Assert.Equal(expected, DataFolders.ResolvePersistentPath(option, name => environment.GetValueOrDefault(name), Kesto));
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_current_folder()
    {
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
            var folders = new DataFolders(Path.Combine(root, "data"), Path.Combine(root, "content"));

            Assert.True(Directory.Exists(folders.PersistentDataPath));
            Assert.Equal(Path.Combine(root, "content"), folders.DataPath);
            Assert.Equal(folders.DataPath, folders.ContentPath);
            Assert.Equal(Path.Combine(root, "content", "StreamingAssets"), folders.StreamingAssetsPath);
            // Without a second argument the content folder is "content" beside the running
            // binaries. This second instance also reuses a persistent folder that already exists,
            // so creating it must tolerate that.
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
