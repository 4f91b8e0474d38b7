/*
 * Runs the asset facade against real files under a game's content root, with a configuration text
 * choosing the back-end. The resource tests write JSON records with Write and count frames,
 * because each lookup attempt costs one frame. The shipped-file tests build example packages into
 * StreamingAssets, call Initialize and wait on RealClock.StepUntil until a callback has set a
 * local variable. Each test that needs a game stores it in the game field, which Dispose cleans
 * up.
 */
using Engine.Core;
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

/// <summary>The two back-ends that read local files: the built-in resources with their variant walk, and the shipped files.</summary>
public sealed class LocalBackEndTests : IDisposable
{
    private const string ResourcesConfig =
        """{"loadType":2,"assetBundleFolderName":"F","defaultServerAddress":"http://127.0.0.1:1/","timeOutSeconds":5,"defaultAssetVersion":"V"}""";

    /// <summary>
    /// Differs from ResourcesConfig in loadType alone; with 1 the facade picks
    /// AssetLoaderFromAppContents, as asserted below.
    /// </summary>
    private const string ShippedConfig =
        """{"loadType":1,"assetBundleFolderName":"F","defaultServerAddress":"http://127.0.0.1:1/","timeOutSeconds":5,"defaultAssetVersion":"V"}""";

    /// <summary>
    /// Created inside each test, since the configuration differs; it stays null in the pure path
    /// test, hence the null check in Dispose.
    /// </summary>
    private AssetGame? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// The payload read from the JSON that Write makes; its field name must match the "name" key
    /// there.
    /// </summary>
    public sealed class Record
    {
        public string name = "";
    }

    [Fact]
    public void The_variant_walk_moves_the_suffix_one_segment_right_and_tries_the_plain_path_before_each_variant()
    {
        var path = "ui/button";
        var tried = new List<string> { path };
        var index = 0;
        string[] variants = ["hd", "sd"];
        while (index < variants.Length)
        {
            path = AssetLoaderFromResources.NextVariantPath(path, variants[index]);
            tried.Add(path);
            // A path without a dot means the suffix has moved past the last segment, so this
            // variant is used up and the next begins. This works because the starting path has no
            // dot of its own.
            if (!path.Contains('.'))
                index++;
        }
        Assert.Equal(["ui/button", "ui.hd/button", "ui/button.hd", "ui/button", "ui.sd/button", "ui/button.sd", "ui/button"], tried);
    }

    // Each attempt takes one frame, so the frame an asset arrives on tells which attempt found it.
    [Theory]
    [InlineData("ui/button", 1)]
    [InlineData("ui.hd/button", 2)]
    [InlineData("ui/button.hd", 3)]
    [InlineData("ui.sd/button", 5)]
    [InlineData("ui/button.sd", 6)]
    public void A_missing_resource_is_found_under_its_variants_in_order(string where, int attempt)
    {
        // Attempts 4 and 7 are missing from the data because they retry the plain path, which
        // attempt 1 already covers.
        game = new AssetGame(ResourcesConfig);
        Write(where, "found");
        AssetLoader.Variants = ["hd", "sd"];
        Record? found = null;
        AssetLoader.Loader.Load<Record>("ui", "button", false, r => found = r, _ => Assert.Fail("no error expected"), null);

        // Checks the frames before the expected one too, so an asset that arrives early, under a
        // wrong path, fails the test.
        for (var frame = 1; frame < attempt; frame++)
        {
            game.Step();
            Assert.Null(found);
            Assert.True(AssetLoader.IsLoading);
        }
        game.Step();
        Assert.Equal("found", found?.name);
        Assert.False(AssetLoader.IsLoading);
    }

    /// <summary>
    /// With two variants there is one plain attempt plus three per variant (folder suffix, file
    /// suffix, plain again): 1 + 2 * 3 = 7. Without variants only the plain attempt is left.
    /// </summary>
    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 1)]
    public void A_resource_found_nowhere_fails_with_Null_after_every_variant(bool variants, int frames)
    {
        game = new AssetGame(ResourcesConfig);
        if (variants)
            AssetLoader.Variants = ["hd", "sd"];
        AssetBundleException? error = null;
        AssetLoader.Loader.Load<Record>("ui", "button", false, _ => Assert.Fail("nothing to find"), e => error = e, null);
        // Stops one frame short of the last attempt to prove that the error does not come early;
        // for a single attempt this is zero steps.
        game.Step(frames - 1);
        Assert.Null(error);
        game.Step();
        Assert.Equal(ErrorType.Null, error?.ErrorType);
        Assert.Contains("Null: ui/button", AssetBundleLog.Output);
    }

    [Fact]
    public void Shipped_packages_load_with_their_dependencies_from_the_shipped_files_folder()
    {
        game = new AssetGame(ShippedConfig);
        ExamplePackages.Build(Path.Combine(game.Game.ContentRoot, "StreamingAssets"));
        var ready = false;
        // The packages must be on disk before this call, which reads their manifest.
        AssetLoader.Initialize(() => ready = true, e => Assert.Fail($"manifest failed: {e.ErrorType}"));
        Assert.True(RealClock.StepUntil(game.Game.Host, () => ready));
        Assert.IsType<AssetLoaderFromAppContents>(AssetLoader.Loader);

        string? text = null;
        AssetLoader.LoadAsObservable<string>("stage", "stage").Subscribe(t => text = t, e => Assert.Fail($"load failed: {((AssetBundleException)e).ErrorType}"));
        Assert.True(RealClock.StepUntil(game.Game.Host, () => text != null));
        Assert.Equal("stage one", text);
        // The requested package comes last, after the packages it depends on, and the order is
        // part of the assertion.
        Assert.Equal(["base", "art", "sound", "stage"], AssetLoader.CachedAssetList!.Select(e => e.AssetBundleName));
    }

    [Fact]
    public void A_missing_shipped_manifest_ends_Initialize_with_Null()
    {
        game = new AssetGame(ShippedConfig);
        AssetBundleException? failure = null;
        AssetLoader.Initialize(() => Assert.Fail("there is no manifest"), e => failure = e);
        Assert.True(RealClock.StepUntil(game.Game.Host, () => failure != null));
        Assert.Equal(ErrorType.Null, failure!.ErrorType);
    }

    [Fact]
    public void A_shipped_package_name_that_climbs_out_of_the_folder_is_refused()
    {
        game = new AssetGame(ShippedConfig);
        ExamplePackages.Build(Path.Combine(game.Game.ContentRoot, "StreamingAssets"));
        var ready = false;
        AssetLoader.Initialize(() => ready = true, null);
        Assert.True(RealClock.StepUntil(game.Game.Host, () => ready));

        AssetBundleException? error = null;
        // The relative name points outside the package folder. The request must end in the same
        // Null error that a missing manifest gives.
        AssetLoader.DownloadAsObservable("../../../Resources/ZQ.AssetBundle.Config.json").Subscribe(_ => { }, e => error = (AssetBundleException)e);
        Assert.True(RealClock.StepUntil(game.Game.Host, () => error != null));
        Assert.Equal(ErrorType.Null, error!.ErrorType);
    }

    /// <summary>
    /// Needs game to be set. The extension is appended, not swapped in, so a variant suffix
    /// survives: "ui/button.hd" becomes "ui/button.hd.json". The name goes into the JSON unescaped,
    /// so it must hold no quotes or backslashes.
    /// </summary>
    private void Write(string path, string name)
    {
        var full = Path.Combine(game!.Game.ContentRoot, "Resources", path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, $$"""{"name":"{{name}}"}""");
    }
}
