/*
 * Runs AssetLoader against local HTTP servers, from fetching the manifest to downloading,
 * checking, caching and loading packages. A test first serves the example set, from nginx or from
 * a FaultServer that can slow, cut or omit a file, then calls Start with the server's address,
 * then initializes the loader, and then asks for packages. Start sets the game field that
 * Initialize and Await step, so it must come first. Frames run at real pace through RealClock
 * because time-outs count frame time. Results are judged by error type and reason, by the server's
 * record of requests and by what was cached.
 */
using Engine.Core;
using Engine.Web;
using TestServers;
using ZQ.AssetBundle;

namespace ZQ.Tests.assets;

/// <summary>The network back-end end to end: the example set from a loopback nginx, and faults from the Kestrel fault server.</summary>
public sealed class WebBackEndTests : IDisposable
{
    /// <summary>
    /// Holds the packages built for the fault server; the nginx tests build into that server's own
    /// root instead.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("zq-web-").FullName;
    /// <summary>
    /// Null until Start runs, and still null at disposal when a test is skipped for lack of nginx.
    /// </summary>
    private AssetGame? game;

    public void Dispose()
    {
        game?.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// The number is written with the invariant culture, since a locale with a decimal comma would
    /// turn 0.5 into "0,5" and break the JSON.
    /// </summary>
    private static string Config(string server, float timeOut) =>
        $$"""{"loadType":0,"assetBundleFolderName":"{{ExamplePackages.Folder}}","defaultServerAddress":"{{server}}","timeOutSeconds":{{timeOut.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"defaultAssetVersion":"{{ExamplePackages.Version}}"}""";

    private AssetGame Start(string server, float timeOut = 10f) => game = new AssetGame(Config(server, timeOut));

    /// <summary>
    /// Starts the loader and requires success. Tests that expect a failure, or need more than
    /// StepUntil's default 10 seconds, call AssetLoader.Initialize themselves.
    /// </summary>
    private void Initialize()
    {
        AssetBundleException? failure = null;
        var ready = false;
        AssetLoader.Initialize(() => ready = true, e => failure = e);
        Assert.True(RealClock.StepUntil(game!.Game.Host, () => ready || failure != null));
        Assert.Null(failure);
    }

    /// <summary>Subscribes and runs frames until the stream ends; the value or the layer's error.</summary>
    private (T? Value, AssetBundleException? Error) Await<T>(IObservable<T> stream, double seconds = 10)
    {
        T? value = default;
        AssetBundleException? error = null;
        var ended = false;
        // The cast is a check too: an error of another type is not turned into a result. The
        // subscription is dropped when the method returns.
        using var _ = stream.Subscribe(v => value = v, e => { error = (AssetBundleException)e; ended = true; }, () => ended = true);
        Assert.True(RealClock.StepUntil(game!.Game.Host, () => ended, seconds), "the stream did not end");
        return (value, error);
    }

    /// <summary>
    /// Counts requests whatever their status. The manifest is left out because its name is not
    /// among the package names.
    /// </summary>
    private int PackageGets(NginxServer nginx) =>
        nginx.ReadAccessLog().Count(e => e.Method == "GET" && ExamplePackages.Names.Any(n => e.Uri.EndsWith("/" + n, StringComparison.Ordinal)));

    /// <summary>
    /// Skip works by throwing, so the tests that call this must be marked skippable; otherwise a
    /// machine without nginx would report failures.
    /// </summary>
    private NginxServer StartNginx()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        var nginx = new NginxServer();
        ExamplePackages.Build(nginx.Root);
        return nginx;
    }

    [SkippableFact]
    public void A_cold_download_fetches_dependencies_first_and_a_restarted_engine_finds_them_cached()
    {
        using var nginx = StartNginx();
        var g = Start(nginx.BaseUrl);
        Initialize();

        var (text, error) = Await(AssetLoader.LoadAsObservable<string>("stage", "stage"));
        Assert.Null(error);
        Assert.Equal("stage one", text);
        // Keeps the part after the last slash, so "/F/V/Android/base" becomes "base".
        var fetched = nginx.ReadAccessLog().Where(e => e.Status == 200).Select(e => e.Uri[(e.Uri.LastIndexOf('/') + 1)..]).ToArray();
        // The manifest comes from Initialize; then each dependency precedes what needs it. "base"
        // appears once although both "art" and "sound" depend on it.
        Assert.Equal(["CustomAndroidManifest", "base", "art", "sound", "stage"], fetched);
        var (logo, logoError) = Await(AssetLoader.LoadAsObservable<Engine.Rendering.Texture2D>("art", "logo"));
        Assert.Null(logoError);
        Assert.Equal((2, 3), (logo!.Width, logo.Height));
        Assert.True(AssetLoader.IsAlreadyDownloaded("stage"));

        // A restart: a new engine on the same data folder, and the layer's statics fresh (the restart resets them).
        g.Game.Restart();
        AssetBundleUtil.ResetState(RuntimePlatform.Android);
        Initialize();
        Assert.True(AssetLoader.IsAlreadyDownloaded("stage"));
        // Taken after the second Initialize and before the load, so any rise would come from the
        // load itself.
        var gets = PackageGets(nginx);
        var (again, againError) = Await(AssetLoader.LoadAsObservable<string>("stage", "stage"));
        Assert.Null(againError);
        Assert.Equal("stage one", again);
        Assert.Equal(gets, PackageGets(nginx));
        Assert.Contains("Load cached: stage", AssetBundleLog.Output);
    }

    [SkippableFact]
    public void A_missing_package_is_Null_and_the_queue_goes_on()
    {
        using var nginx = StartNginx();
        // Deleted after the build, so the manifest still lists "sound" and the failure comes from
        // the server's 404, not from the lookup.
        File.Delete(Path.Combine(nginx.Root, "F", "V", "Android", "sound"));
        Start(nginx.BaseUrl);
        Initialize();

        var (_, error) = Await(AssetLoader.DownloadAsObservable("sound"));
        Assert.Equal(ErrorType.Null, error?.ErrorType);
        Assert.Contains("404", error!.Reason);
        Assert.Contains("/F/V/Android/sound", error.Reason);
        // "art" does not depend on "sound", so its success shows that the failed download did not
        // block the next one.
        var (_, artError) = Await(AssetLoader.DownloadAsObservable("art"));
        Assert.Null(artError);
    }

    // A file of the right size with one byte changed, and a captive portal's login page served with 200.
    [SkippableTheory]
    [InlineData("flipped")]
    [InlineData("portal")]
    public void A_package_that_is_not_the_manifests_is_Null_and_never_cached(string damage)
    {
        using var nginx = StartNginx();
        var path = Path.Combine(nginx.Root, "F", "V", "Android", "base");
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit of the middle byte keeps the size, so only the hash can reveal it. The
        // login page has another length and is caught by the byte count, hence the two reasons
        // expected below.
        if (damage == "flipped")
            bytes[bytes.Length / 2] ^= 0x40;
        else
            bytes = "<html><body>Sign in to the hotel network</body></html>"u8.ToArray();
        File.WriteAllBytes(path, bytes);
        var g = Start(nginx.BaseUrl);
        Initialize();

        var (_, error) = Await(AssetLoader.DownloadAsObservable("base"));
        Assert.Equal(ErrorType.Null, error?.ErrorType);
        Assert.Contains(damage == "flipped" ? "hash" : "bytes", error!.Reason);
        Assert.False(AssetLoader.IsAlreadyDownloaded("base", false));
        var cache = Path.Combine(g.Game.DataDir, "DownloadCache");
        // The cache folder may not exist at all when nothing was stored, and that counts as empty.
        Assert.Empty(Directory.Exists(cache) ? Directory.GetFiles(cache, "*", SearchOption.AllDirectories) : []);
    }

    /// <summary>
    /// Builds the example set and publishes each file under the path the loader will ask for. The
    /// faults callback gets the file name and returns null for a normal answer. A file named in
    /// leaveOut stays listed in the manifest but is not served. The caller owns the returned server
    /// and must dispose it.
    /// </summary>
    private FaultServer ServeExample(out string server, Func<string, ContentFault?>? faults = null, string? leaveOut = null)
    {
        var fault = new FaultServer();
        var folder = ExamplePackages.Build(root);
        foreach (var file in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (name == leaveOut)
                continue;
            fault.SetContent($"F/V/Android/{name}", File.ReadAllBytes(file), faults?.Invoke(name));
        }
        // Ends at "content/" because the loader adds folder, version and platform itself, which
        // then matches the paths published above.
        server = fault.Url("content/");
        return fault;
    }

    [Fact]
    public void A_stalled_download_times_out_and_its_request_is_cancelled()
    {
        using var fault = ServeExample(out var server, n => n == "base" ? new ContentFault(Stall: 100) : null);
        Start(server, timeOut: 0.5f);
        Initialize();

        var (_, error) = Await(AssetLoader.DownloadAsObservable("base"));
        Assert.Equal(ErrorType.Timeout, error?.ErrorType);
        // Reporting the time-out is not enough; the request must be cancelled as well, so the
        // server has to see its connection close.
        Assert.True(fault.WaitForNoConnections(TimeSpan.FromSeconds(5)), "the abandoned request still holds its connection");
    }

    [Fact]
    public void The_stall_timer_counts_frame_time_so_a_stopped_clock_never_times_out()
    {
        using var fault = ServeExample(out var server, n => n == "base" ? new ContentFault(Stall: 100) : null);
        // The manifest shares the time-out; a whole second keeps a loaded machine's manifest fetch inside it.
        var g = Start(server, timeOut: 1f);
        Initialize();
        AssetBundleException? error = null;
        // Subscribed directly rather than through Await, because the clock has to be changed while
        // the download is open.
        AssetLoader.DownloadAsObservable("base").Subscribe(_ => { }, e => error = (AssetBundleException)e);

        // Frames go on but their time stands still, so 2.5 real seconds, well over the 1 second
        // limit, must bring no time-out.
        g.Engine.Time.TimeScale = 0f;
        Assert.False(RealClock.StepUntil(g.Game.Host, () => error != null, seconds: 2.5));
        g.Engine.Time.TimeScale = 1f;
        // With the clock running again, the same stalled request must now time out, which shows
        // that the timer was paused and not lost.
        Assert.True(RealClock.StepUntil(g.Game.Host, () => error != null));
        Assert.Equal(ErrorType.Timeout, error!.ErrorType);
    }

    [Fact]
    public void A_slow_download_that_keeps_moving_does_not_time_out()
    {
        using var fault = ServeExample(out var server, n => n == "stage" ? new ContentFault(TricklePiece: 1, TrickleDelayMs: 8) : null);
        var size = File.ReadAllBytes(Path.Combine(root, "F", "V", "Android", "stage")).Length;
        // At one byte every 8 ms, more than 1500 ms takes at least 188 bytes. That is three times
        // the 0.5 second limit, so a timer on the whole transfer would fail where one on stalls
        // does not.
        Assert.True(size * 8 > 1500, $"the trickle of {size} bytes must last well past the time-out");
        Start(server, timeOut: 0.5f);
        Initialize();

        var (text, error) = Await(AssetLoader.LoadAsObservable<string>("stage", "stage"), seconds: 60);
        Assert.Null(error);
        Assert.Equal("stage one", text);
    }

    [Fact]
    public void A_chunked_download_that_keeps_moving_does_not_time_out()
    {
        // No length, so no share of the whole until the end: only the bytes show that it moves.
        using var fault = ServeExample(out var server, n => n == "stage" ? new ContentFault(TricklePiece: 30, TrickleDelayMs: 500, Chunked: true) : null);
        var size = File.ReadAllBytes(Path.Combine(root, "F", "V", "Android", "stage")).Length;
        // With 30 bytes every 500 ms, 151 bytes take six pieces, with five gaps of 500 ms between
        // them. That is 2.5 seconds, past the 2 second limit, while each single gap stays well
        // inside it.
        Assert.True(size > 150, $"the trickle of {size} bytes must last well past the time-out");
        Start(server, timeOut: 2f);
        Initialize();

        var (text, error) = Await(AssetLoader.LoadAsObservable<string>("stage", "stage"), seconds: 60);
        Assert.Null(error);
        Assert.Equal("stage one", text);
    }

    [Fact]
    public void A_chunked_manifest_that_keeps_moving_does_not_time_out()
    {
        using var fault = ServeExample(out var server, n => n == "CustomAndroidManifest" ? new ContentFault(TricklePiece: 30, TrickleDelayMs: 500, Chunked: true) : null);
        var size = File.ReadAllBytes(Path.Combine(root, "F", "V", "Android", "CustomAndroidManifest")).Length;
        Assert.True(size > 150, $"the trickle of {size} bytes must last well past the time-out");
        Start(server, timeOut: 2f);

        // Waits here with a 60 second limit, since the trickled manifest may need longer than the
        // Initialize helper allows.
        AssetBundleException? failure = null;
        var ready = false;
        AssetLoader.Initialize(() => ready = true, e => failure = e);
        Assert.True(RealClock.StepUntil(game!.Game.Host, () => ready || failure != null, 60));
        Assert.Null(failure);
    }

    [Fact]
    public void A_dependency_missing_from_the_manifest_fails_the_download_with_its_name()
    {
        using var fault = ServeExample(out var server);
        // Replaces the manifest already published. The file "base" is still served, so only the
        // lookup by name can fail.
        fault.SetContent("F/V/Android/CustomAndroidManifest", ExamplePackages.ManifestWithUpperCaseBase(Path.Combine(root, "F", "V", "Android")));
        Start(server);
        Initialize();

        var (_, error) = Await(AssetLoader.DownloadAsObservable("art"));

        Assert.Equal(ErrorType.Null, error?.ErrorType);
        Assert.Contains("\"base\" is not in the manifest", error!.Reason);
        // The download must fail on the manifest alone, without trying to fetch a dependency it
        // cannot find there.
        Assert.DoesNotContain(fault.Requests, r => r.PathAndQuery.EndsWith("/base", StringComparison.Ordinal));
        Assert.False(AssetLoader.IsAlreadyDownloaded("art"));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, ErrorType.NotFound)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, ErrorType.NotFound)]
    [InlineData(NetworkReachability.NotReachable, ErrorType.NotConnected)]
    public void A_reset_connection_is_NotFound_with_reachability_and_NotConnected_without(NetworkReachability reachability, ErrorType expected)
    {
        using var fault = ServeExample(out var server, n => n == "base" ? new ContentFault(Reset: 64) : null);
        var g = Start(server);
        // Set before Initialize, which must still succeed: reachability does not stop requests, it
        // decides how a failed one is reported.
        g.Engine.Reachability.Override = reachability;
        Initialize();

        var (_, error) = Await(AssetLoader.DownloadAsObservable("base"));
        Assert.Equal(expected, error?.ErrorType);
        Assert.False(string.IsNullOrWhiteSpace(error!.Reason), "a cut connection should say why");
    }

    // Bytes that are no gzip stream, a gzip stream of nonsense, and no manifest at all.
    [Theory]
    [InlineData("garbage", ErrorType.Null)]
    [InlineData("gzip", ErrorType.Null)]
    [InlineData("missing", ErrorType.NotFound)]
    public void A_manifest_that_does_not_arrive_or_decode_ends_Initialize_in_its_error_callback(string kind, ErrorType expected)
    {
        using var fault = new FaultServer();
        if (kind == "garbage")
            fault.SetContent("F/V/Android/CustomAndroidManifest", "not a manifest"u8.ToArray());
        if (kind == "gzip")
        {
            // The gzip stream is valid but its content is not. A manifest starts with a 32-bit
            // little-endian package count, here 0x7FFFFFFF or 2,147,483,647, and just three bytes
            // follow it.
            using var packed = new MemoryStream();
            // The inner using closes the gzip stream before ToArray, so its last block and trailer
            // are written; the true argument keeps the memory stream open for that call.
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, true))
                gzip.Write([0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3]);
            fault.SetContent("F/V/Android/CustomAndroidManifest", packed.ToArray());
        }
        Start(fault.Url("content/"));

        AssetBundleException? failure = null;
        var completed = false;
        AssetLoader.Initialize(() => completed = true, e => failure = e);
        // Waits for either callback, so a wrong success fails on the next line instead of running
        // into the time limit.
        Assert.True(RealClock.StepUntil(game!.Game.Host, () => completed || failure != null));
        Assert.False(completed);
        Assert.Equal(expected, failure!.ErrorType);
    }

    [Fact]
    public void The_legacy_back_end_reports_an_error_status_as_NotFound()
    {
        using var fault = ServeExample(out var server, leaveOut: "sound");
        var g = Start(server);
        // Swapped in before Initialize, so the loader it sets up is the legacy one.
        AssetLoader.LoaderFactory = _ => AssetLoaderFromLegacyWeb.CreateInstance();
        Initialize();

        var (_, error) = Await(AssetLoader.DownloadAsObservable("sound"));
        // The same 404 that the default back-end reports as Null.
        Assert.Equal(ErrorType.NotFound, error?.ErrorType);
        // "art" needs only "base", so it must still download after the failure.
        var (_, ok) = Await(AssetLoader.DownloadAsObservable("art"));
        Assert.Null(ok);
        _ = g;
    }
}
