/*
 * Checks the asset layer's log: the exact text of its lines, its creation on first use and its
 * place in the log viewer. The log is process-wide, so the tests that read it open an AssetGame,
 * which resets that state on the way in and out.
 */
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

public sealed class AssetBundleLogTests
{
    [Fact]
    public void Before_any_line_there_is_no_log_object_and_no_output()
    {
        using var game = new AssetGame();

        Assert.Equal("", AssetBundleLog.Output);
        // Output was read just before, so this also shows that reading it does not create the
        // viewer.
        Assert.Null(LogViewer.Instance);
    }

    [Fact]
    public void Lines_have_the_layers_own_texts_and_show_in_the_viewer()
    {
        using var game = new AssetGame();

        AssetBundleLog.Succeeded("p");
        AssetBundleLog.Succeeded("p", isAlreadyLoaded: true);
        AssetBundleLog.Succeeded("p", "a");
        AssetBundleLog.Succeeded("p", "a", true);
        // The exception's message is empty, so this line begins with the bare colon.
        AssetBundleLog.Error(new AssetBundleException(ErrorType.Timeout).Message, "p");
        AssetBundleLog.Error("Null", "p", "a");
        AssetBundleLog.Format("LoadManifest: {0}", "u");

        // The comparison is exact and in order, down to the lower-case "cached" for a package and
        // "Cached" for an asset.
        Assert.Equal(
            [
                "Load Succeeded: p", "Load cached: p", "Load Succeeded: p - a", "Load Cached: p - a",
                "<color=red>: p</color>", "<color=red>Null: p - a</color>", "LoadManifest: u",
            ],
            AssetBundleLog.Debug.Logs);
        Assert.Equal("ZQ.AssetBundle.AssetBundleLog", AssetBundleLog.Debug.LogName);
        Assert.Contains(AssetBundleLog.Debug, LogViewer.Instance!.DebugList);

        AssetBundleLog.Clear();
        Assert.Equal("", AssetBundleLog.Output);
    }

    [Fact]
    public void In_debug_mode_a_manifest_load_logs_how_long_the_name_hashes_took()
    {
        using var game = new AssetGame();

        // Only the constructor's side effect matters: it logs to the basic log object, not to the
        // asset layer's own log.
        _ = new CustomAssetBundleManifest(ManifestBytes.File(new ManifestBytes.Package("a", [], new string('0', 32), 1, 0)));

        Assert.Matches(@"^CreateFileNameHash:\d+ms$", Assert.Single(ZQDebug.BasicLogObject.Logs, l => l.StartsWith("CreateFileNameHash:")));
    }

    [Theory]
    [InlineData(ErrorType.NotFound)]
    [InlineData(ErrorType.Null)]
    [InlineData(ErrorType.Timeout)]
    [InlineData(ErrorType.NotConnected)]
    public void Every_layer_error_has_an_empty_message_and_its_kind(ErrorType kind)
    {
        var e = new AssetBundleException(kind);
        Assert.Equal("", e.Message);
        Assert.Equal(kind, e.ErrorType);
    }
}
