/*
 * Checks how the asset layer derives its base URL and file names from the configuration asset,
 * run-time overrides and the platform. AssetGame writes that asset, stands in for Android and
 * resets the static state, so each test that reads the URL opens a game of its own. The URL is
 * built on the first read and then kept, so an override counts only when set before it.
 */
using Engine.Core;
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

public sealed class AssetBundleUtilTests
{
    [Fact]
    public void The_network_base_url_is_server_folder_version_platform_fixed_once_built()
    {
        using var game = new AssetGame();

        // This first read fixes the URL; the server address already ends in a slash, and none is
        // added.
        Assert.Equal("http://127.0.0.1:8080/F/V/Android", AssetBundleUtil.PlatformBaseUrl);
        Assert.Equal("http://127.0.0.1:8080/", AssetBundleUtil.ResourceServerAddress);

        AssetBundleUtil.ResourceServerAddress = "http://other/";
        AssetBundleConfig.AssetVersion = "W";
        Assert.Equal("http://127.0.0.1:8080/F/V/Android", AssetBundleUtil.PlatformBaseUrl);
    }

    [Fact]
    public void A_version_and_server_set_before_first_use_take_the_place_of_the_defaults()
    {
        using var game = new AssetGame();
        AssetBundleConfig.AssetVersion = "W";
        AssetBundleUtil.ResourceServerAddress = "https://cdn.example/";

        Assert.Equal("https://cdn.example/F/W/Android", AssetBundleUtil.PlatformBaseUrl);
    }

    [Fact]
    public void An_empty_run_time_version_reads_back_as_the_default()
    {
        using var game = new AssetGame();
        AssetBundleConfig.AssetVersion = "";

        Assert.Equal("V", AssetBundleConfig.AssetVersion);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.WebGLPlayer, "WebGL")]
    [InlineData(RuntimePlatform.MacOSDesktop, "OSX")]
    [InlineData(RuntimePlatform.WindowsDesktop, "Windows")]
    [InlineData(RuntimePlatform.LinuxDesktop, "Linux")]
    [InlineData((RuntimePlatform)99, null)]
    public void Every_player_has_its_folder(RuntimePlatform platform, string? folder)
    {
        // A value outside the enum, such as 99, gives null rather than an exception.
        Assert.Equal(folder, AssetBundleUtil.GetPlatformFolderForAssetBundles(platform));
    }

    [Fact]
    public void The_running_desktop_has_a_folder_of_its_own()
    {
        using var game = new AssetGame();
        AssetBundleUtil.ResetState();

        Assert.Equal(AssetBundleUtil.GetPlatformFolderForAssetBundles(AppInfo.Platform), AssetBundleUtil.PlatformFolderForAssetBundles);
        Assert.NotNull(AssetBundleUtil.PlatformFolderForAssetBundles);
    }

    [Fact]
    public void Shipped_files_and_resources_use_the_app_folders()
    {
        // Load type 1 keeps the folder name F in the path. Each game is closed before the next
        // opens, as the kept URL would otherwise carry over.
        using (var game = new AssetGame("""{"loadType":1,"assetBundleFolderName":"F","defaultAssetVersion":"V"}"""))
            Assert.Equal(game.Engine.Folders.StreamingAssetsPath + "/F/V/Android", AssetBundleUtil.PlatformBaseUrl);
        // Load type 2 adds the file scheme and leaves F out.
        using (var game = new AssetGame("""{"loadType":2,"assetBundleFolderName":"F","defaultAssetVersion":"V"}"""))
            Assert.Equal("file://" + game.Engine.Folders.DataPath + "/V/Android", AssetBundleUtil.PlatformBaseUrl);
        using (var game = new AssetGame("""{"loadType":7,"assetBundleFolderName":"F","defaultAssetVersion":"V"}"""))
            Assert.Null(AssetBundleUtil.PlatformBaseUrl);
    }

    [Fact]
    public void Without_the_configuration_there_is_no_url_and_file_names_have_no_extension()
    {
        // With an empty string AssetGame writes no configuration asset at all.
        using var game = new AssetGame(config: "");

        Assert.Null(AssetBundleConfig.Instance);
        Assert.Null(AssetBundleUtil.PlatformBaseUrl);
        Assert.Equal("ui/button", new CachedAssetBundleData("UI/Button", null, null, null).GetFilename(null));
        // Reading a setting directly throws and names the missing asset, while the URL above is
        // just null.
        Assert.Contains(AssetBundleConfig.ConfigName, Assert.Throws<InvalidOperationException>(() => AssetBundleConfig.LoadType).Message);

        // Found as soon as it appears: a missing asset is looked for again.
        File.WriteAllText(Path.Combine(game.Game.ContentRoot, "Resources", AssetBundleConfig.ConfigName + ".json"),
            """{"filenameExtension":".pkg"}""");
        Assert.Equal("ui/button.pkg", new CachedAssetBundleData("UI/Button", null, null, null).GetFilename(null));
    }
}
