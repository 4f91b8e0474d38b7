/*
 * Drives the static AssetLoader through a fake loader inside a headless game and checks its queue
 * order, reference counts, failures, downloads and scenes. A test usually calls Start, which
 * installs the fake with a small manifest and initializes the loader, then subscribes to a load.
 * Stepping the game lets the queue start a package, and the test itself ends that load with Finish
 * or Fail, so a package never arrives by surprise. LoadAll repeats those two moves until the queue
 * is idle. The loader's state is process-wide, so tests share it through the game that resets it.
 */
using System.Reactive.Linq;
using Engine;
using Engine.Scenes;
using ZQ.AssetBundle;
using ZQ.Tests.basic;

namespace ZQ.Tests.assets;

public sealed class AssetLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one begins with its own game
    /// and with the asset layer's state reset.
    /// </summary>
    private readonly AssetGame game = new();
    /// <summary>
    /// Null until Start, or the test itself, sets it. LoadAll calls it, so a test that installs a
    /// fake without storing it here must not use LoadAll.
    /// </summary>
    private Func<FakeLoader> fake = null!;

    public void Dispose() => game.Dispose();

    // a on b and c, b on d; e on d.
    private static CustomAssetBundleManifest Manifest()
    {
        var m = new CustomAssetBundleManifest();
        // The hashes of b, c and d come from their names, which lets the cache tests compute the
        // same hash again when they fill DownloadCache.
        m.Add("d", [], Hash128.Compute("d"), 1, false);
        m.Add("b", ["d"], Hash128.Compute("b"), 1, false);
        m.Add("c", [], Hash128.Compute("c"), 1, false);
        m.Add("a", ["b", "c"], Hash128.Compute("a"), 1, false);
        m.Add("e", ["d"], Hash128.Compute("e"), 1, false);
        m.Add("scenes/level", [], Hash128.Compute("level"), 1, false);
        return m;
    }

    /// <summary>
    /// Installs the fake, gives it the assets x and y, which it serves for whichever package is
    /// asked, and initializes the loader. Call it before any load, except where a test is about
    /// loading before initialization.
    /// </summary>
    private FakeLoader Start()
    {
        fake = FakeLoader.Install(Manifest());
        fake().Assets["x"] = "asset x";
        fake().Assets["y"] = "asset y";
        var initialized = false;
        // The error callback throws, so a failed manifest surfaces with its own exception. The
        // assertion after it needs success to be reported before Initialize returns; no frame is
        // stepped here.
        AssetLoader.Initialize(() => initialized = true, e => throw e);
        Assert.True(initialized);
        return fake();
    }

    /// <summary>Steps a frame and finishes whatever load is in flight, until none starts.</summary>
    private void LoadAll(int maxFrames = 50)
    {
        // The frame limit keeps a queue that never becomes idle from hanging the run. Reaching it
        // raises no error, so the assertions after a call must show that the loads really ended.
        for (var i = 0; i < maxFrames; i++)
        {
            // The step comes first because a request starts its package only on a frame. With
            // nothing in flight but IsLoading still true, the loop goes round again to let the
            // next package start.
            game.Step();
            if (fake().Loading != null)
                fake().Finish();
            else if (!AssetLoader.IsLoading)
                return;
        }
    }

    /// <summary>
    /// Gives 0 both for a package that was released and for one that was never cached, so a test
    /// that needs to tell them apart must look at more than this.
    /// </summary>
    private int Count(string name) => AssetLoader.Loader.Find(name)?.ReferenceCount ?? 0;

    [Fact]
    public void Initialize_reads_the_platform_manifest_from_the_base_url()
    {
        var loader = Start();

        // The address is put together from the game's default config: server address, folder name
        // F, version V, then the platform name Android and the manifest's file name.
        Assert.Equal("http://127.0.0.1:8080/F/V/Android/CustomAndroidManifest", loader.ManifestUrl);
        Assert.Contains("LoadManifest: http://127.0.0.1:8080/F/V/Android/CustomAndroidManifest", AssetBundleLog.Debug.Logs);
    }

    [Fact]
    public void A_missing_manifest_fails_initialize_with_null()
    {
        // The field for the fake stays unset here, as this test neither steps frames nor loads a
        // package.
        FakeLoader.Install(null!);
        AssetBundleException? error = null;

        AssetLoader.Initialize(() => Assert.Fail("no manifest"), e => error = e);

        Assert.Equal(ErrorType.Null, error?.ErrorType);
    }

    [Fact]
    public void A_load_asked_before_initialize_starts_on_the_frame_after_the_manifest()
    {
        // Start is bypassed because it would initialize the loader, and the request has to be
        // queued before that.
        fake = FakeLoader.Install(Manifest());
        var values = new StreamRecorder<string>();
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe(values);
        // Without a manifest the request counts as loading but no package can start, however the
        // three frames pass.
        game.Step(3);
        Assert.True(AssetLoader.IsLoading);
        Assert.Empty(fake().Started);

        AssetLoader.Initialize(null, null);
        game.Step();
        Assert.Equal(["c"], fake().StartedNames);
        // The asset is added after the package started, which is early enough because it is looked
        // up only once the load finishes.
        fake().Assets["x"] = "asset x";
        fake().Finish();

        Assert.Equal(["asset x"], values.Values);
        Assert.True(values.Completed);
    }

    [Fact]
    public void Dependencies_load_first_one_package_at_a_time_at_most_one_start_per_frame()
    {
        var loader = Start();
        var values = new StreamRecorder<string>();
        // The manifest holds "a" in lower case. Asking for "A" finds it all the same, and the
        // entry keeps the spelling of the request.
        AssetLoader.LoadAsObservable<string>("A", "x").Subscribe(values);

        game.Step();
        // Dependencies are queued depth first: a needs b and c, b needs d, so d comes before b,
        // then c, and the requested package last.
        Assert.Equal(["d", "b", "c", "A"], AssetLoader.CachedAssetList!.Select(e => e.AssetBundleName));
        Assert.Equal(["d"], loader.StartedNames);
        // While d is in flight two more frames start nothing, which shows that packages load one
        // at a time.
        game.Step(2);
        Assert.Equal(["d"], loader.StartedNames);

        // Finishing inside a frame lets the next package start only on the next frame.
        loader.Finish();
        Assert.Null(loader.Loading);
        LoadAll();

        Assert.Equal(["d", "b", "c", "A"], loader.StartedNames);
        var frames = loader.Started.Select(s => s.Frame).ToArray();
        // Two packages started on the same frame would make the distinct count smaller than the
        // number of starts.
        Assert.Equal(frames.Distinct().Count(), frames.Length);
        Assert.Equal(["asset x"], values.Values);
        Assert.Contains("Load Succeeded: A", AssetBundleLog.Debug.Logs);
    }

    [Fact]
    public void A_second_request_counts_the_package_but_not_again_its_dependency()
    {
        Start();
        AssetLoader.LoadAsObservable<string>("b", "x").Subscribe();
        game.Step();
        Assert.Equal(1, Count("d"));
        Assert.Equal(1, Count("b"));

        AssetLoader.LoadAsObservable<string>("b", "x").Subscribe();
        game.Step();
        // The package b holds d once for itself, not once for each request, so the second request
        // raises b to 2 and leaves d at 1.
        Assert.Equal(2, Count("b"));
        Assert.Equal(1, Count("d"));
    }

    [Fact]
    public void Two_requests_sharing_a_dependency_hold_it_until_both_are_given_back()
    {
        var loader = Start();
        AssetLoader.LoadAsObservable<string>("b", "x").Subscribe();
        AssetLoader.LoadAsObservable<string>("e", "x").Subscribe();
        LoadAll();
        // Both b and e hold d, so its count is 2 although it was loaded only once, as Single on
        // the next line requires.
        Assert.Equal(2, Count("d"));
        var d = loader.Made["d"].Single();

        // Giving b back takes its count from 1 to 0 and that of d from 2 to 1, so d must stay
        // loaded for e.
        AssetLoader.UnloadAsset("b");
        Assert.Equal(1, Count("d"));
        Assert.Null(AssetLoader.Loader.Find("b"));
        Assert.False(d.IsUnloaded);

        // The upper-case name must find e as well. Its release takes d from 1 to 0, and only then
        // is d unloaded.
        AssetLoader.UnloadAsset("E", unloadFlag: true);
        Assert.Empty(AssetLoader.CachedAssetList!);
        Assert.True(d.IsUnloaded);
        Assert.True(loader.Made["e"].Single().IsUnloaded);
        Assert.False(AssetLoader.IsLoading);
    }

    [Fact]
    public void An_auto_unloaded_asset_gives_its_reference_back_once_it_is_out()
    {
        Start();
        var values = new StreamRecorder<string>();
        AssetLoader.LoadAsObservable<string>("c", "y", isAutoUnload: true).Subscribe(values);
        LoadAll();

        Assert.Equal(["asset y"], values.Values);
        Assert.Empty(AssetLoader.CachedAssetList!);
    }

    // Each path that once kept a reference for ever: a missing asset loaded without auto-unload (alone and as several),
    // and an ignored Download whose dependencies stayed held.
    [Theory]
    [InlineData("missing asset")]
    [InlineData("missing assets")]
    [InlineData("ignored download")]
    public void A_failed_load_gives_back_every_reference_it_took(string path)
    {
        var loader = Start();
        // Ignoring makes a failure final at once. Without a decision the queue would wait and the
        // download case would never report its error.
        AssetLoader.RetryHandlingEvent += (_, _, _, ignore) => ignore();
        var errors = new List<Exception>();
        switch (path)
        {
            case "missing asset":
                AssetLoader.LoadAsObservable<string>("a", "nothing", isAutoUnload: false).Subscribe(_ => { }, errors.Add);
                break;
            case "missing assets":
                AssetLoader.LoadAsObservable<string>("a", ["nothing", "none"], isAutoUnload: false).Subscribe(_ => { }, errors.Add);
                break;
            default:
                AssetLoader.DownloadAsObservable("a").Subscribe(_ => { }, errors.Add);
                break;
        }
        // LoadAll does not fit here, since it finishes every load. The download case must let d, b
        // and c arrive and fail only a itself, so that there are dependency references to give
        // back. The other two cases finish every package and fail on the asset that is not in it.
        for (var i = 0; i < 50 && errors.Count == 0; i++)
        {
            game.Step();
            if (loader.Loading is { } load && load.Entry.AssetBundleName == "a" && path == "ignored download")
                loader.Fail(ErrorType.NotFound);
            else if (loader.Loading != null)
                loader.Finish();
        }

        Assert.Single(errors);
        // The count of d matters most, as a holds it only through b: the release has to go down
        // the whole chain.
        Assert.All(["a", "b", "c", "d"], n => Assert.Equal(0, Count(n)));
        Assert.Empty(AssetLoader.CachedAssetList!);
    }

    /// <summary>
    /// The slash stays as a separator between segments, a space becomes %20 after lower-casing, and
    /// é becomes its two UTF-8 bytes, C3 A9. The last two names are not in the manifest, so
    /// building the address does not depend on it.
    /// </summary>
    [Theory]
    [InlineData("scenes/level", "scenes/level")]
    [InlineData("My Pack", "my%20pack")]
    [InlineData("caf\u00e9", "caf%C3%A9")]
    public void A_package_url_escapes_each_segment_of_the_lower_cased_name(string name, string path)
    {
        Start();
        Assert.Equal("http://127.0.0.1:8080/F/V/Android/" + path, AssetLoader.Loader.GetAssetBundleUrl(name));
    }

    [Fact]
    public void An_already_loaded_package_delivers_on_the_next_dispatch_without_a_new_load()
    {
        var loader = Start();
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe();
        LoadAll();
        var values = new StreamRecorder<string>();

        AssetLoader.LoadAsObservable<string>("c", "y").Subscribe(values);
        // Nothing may be delivered inside Subscribe, even though the package is already there; the
        // value comes with the next frame.
        Assert.Empty(values.Values);
        game.Step();

        Assert.Equal(["asset y"], values.Values);
        Assert.Single(loader.Started);
    }

    [Fact]
    public void A_package_given_back_while_loading_is_unloaded_when_it_arrives_and_calls_nothing()
    {
        var loader = Start();
        var values = new StreamRecorder<string>();
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe(values);
        game.Step();

        // The entry leaves the cache at once while its load goes on in the fake. When the package
        // arrives nobody holds it, so it must be unloaded, and the subscriber gets neither a value
        // nor an error.
        AssetLoader.UnloadAsset("c");
        Assert.Empty(AssetLoader.CachedAssetList!);
        loader.Finish();

        Assert.True(loader.Made["c"].Single().IsUnloaded);
        Assert.Empty(values.Values);
        Assert.Null(values.Error);
        Assert.False(AssetLoader.IsLoading);
    }

    [Fact]
    public void Missing_assets_are_null_to_the_caller_and_empty_slots_in_an_array()
    {
        Start();
        var single = new StreamRecorder<string>();
        var some = new StreamRecorder<string?[]>();
        var none = new StreamRecorder<string?[]>();
        AssetLoader.LoadAsObservable<string>("c", "missing").Subscribe(single);
        AssetLoader.LoadAsObservable<string>("c", ["x", "missing", "y"]).Subscribe(some);
        AssetLoader.LoadAsObservable<string>("c", ["nope", "missing"]).Subscribe(none);
        LoadAll();

        // A single missing asset ends the stream with an error of type Null. An array with at
        // least one hit is delivered with null in the missing places, and an array with no hit
        // fails like the single asset.
        Assert.Equal(ErrorType.Null, (single.Error as AssetBundleException)?.ErrorType);
        Assert.Equal(new[] { "asset x", null, "asset y" }, some.Values.Single().AsEnumerable());
        Assert.Equal(ErrorType.Null, (none.Error as AssetBundleException)?.ErrorType);
        Assert.Contains("<color=red>Null: c - missing</color>", AssetBundleLog.Debug.Logs);
        Assert.Contains("<color=red>Null: c</color>", AssetBundleLog.Debug.Logs);
    }

    [Fact]
    public void A_retried_failure_restarts_the_same_package_and_counts_its_attempts()
    {
        var loader = Start();
        var decisions = new List<int>();
        // This handler is passed with the one request instead of being added to the shared event,
        // and it decides inside the call.
        RetryHandlingDelegate handler = (e, retry, critical, ignore) => retry();
        var values = new StreamRecorder<string>();
        AssetLoader.LoadAsObservable<string>("c", "x", retryHandlingEvent: handler).Subscribe(values);
        game.Step();

        loader.Fail(ErrorType.Timeout);
        // The retry is granted during Fail, but the package starts again only on a frame. Its
        // first start counts as attempt 1, so the restart makes 2.
        game.Step();
        Assert.Equal(["c", "c"], loader.StartedNames);
        Assert.Equal(2, AssetLoader.Loader.Find("c")!.Attempts);
        loader.Finish();

        Assert.Equal(["asset x"], values.Values);
        Assert.Contains("<color=red>: c</color>", AssetBundleLog.Debug.Logs);
    }

    [Fact]
    public void While_the_handler_has_not_decided_the_queue_waits_with_the_exception_set()
    {
        var loader = Start();
        Action? later = null;
        // The handler only keeps the ignore action, which leaves the failure undecided until the
        // test calls it.
        AssetLoader.RetryHandlingEvent += (e, retry, critical, ignore) => later = ignore;
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe();
        AssetLoader.LoadAsObservable<string>("d", "x").Subscribe();
        game.Step();
        loader.Fail(ErrorType.NotConnected);

        game.Step(5);
        Assert.Equal(ErrorType.NotConnected, AssetLoader.Exception?.ErrorType);
        Assert.Single(loader.Started);

        // The decision is given twice on purpose: the second call must change nothing, so d still
        // starts next and the exception stays cleared.
        later!();
        later();
        game.Step();
        Assert.Null(AssetLoader.Exception);
        Assert.Equal(["c", "d"], loader.StartedNames);
    }

    /// <summary>
    /// All three cases end alike: c fails with its own error, leaves the cache, and d loads after
    /// it. A null log text means that no log line is checked.
    /// </summary>
    [Theory]
    [InlineData("ignores", ErrorType.NotFound, "<color=red>Ignore: c</color>")]
    [InlineData("none", ErrorType.Timeout, null)]
    [InlineData("throws", ErrorType.Timeout, "handler boom")]
    public void A_failure_that_a_handler_ignores_or_that_none_or_a_throwing_one_meets_fails_its_stream_and_the_queue_goes_on(
        string handler, ErrorType error, string? logged)
    {
        var loader = Start();
        if (handler == "ignores")
            AssetLoader.RetryHandlingEvent += (e, retry, critical, ignore) => ignore();
        if (handler == "throws")
            AssetLoader.RetryHandlingEvent += (e, retry, critical, ignore) => throw new InvalidOperationException("handler boom");
        var failed = new StreamRecorder<string>();
        var next = new StreamRecorder<string>();
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe(failed);
        AssetLoader.LoadAsObservable<string>("d", "x").Subscribe(next);
        game.Step();

        loader.Fail(error);
        // The error reaches the stream during Fail, with no frame stepped in between.
        Assert.Equal(error, (failed.Error as AssetBundleException)?.ErrorType);
        Assert.Null(AssetLoader.Exception);
        Assert.Null(AssetLoader.Loader.Find("c"));
        LoadAll();

        Assert.Equal(["asset x"], next.Values);
        if (logged != null)
            Assert.Contains(AssetBundleLog.Debug.Logs, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_critical_failure_ends_every_waiting_stream_and_releases_the_loader()
    {
        var loader = Start();
        AssetLoader.RetryHandlingEvent += (e, retry, critical, ignore) => critical();
        var failed = new StreamRecorder<string>();
        var waiting = new StreamRecorder<string>();
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe(failed);
        AssetLoader.LoadAsObservable<string>("d", "x").Subscribe(waiting);
        game.Step();

        loader.Fail(ErrorType.NotFound);

        Assert.Equal(ErrorType.NotFound, (failed.Error as AssetBundleException)?.ErrorType);
        // The package d never started, yet its stream ends with the error of c, because a critical
        // decision ends the whole queue.
        Assert.Equal(ErrorType.NotFound, (waiting.Error as AssetBundleException)?.ErrorType);
        // Null, not an empty list, tells a released loader from an idle one.
        Assert.Null(AssetLoader.CachedAssetList);
        Assert.Contains("<color=red>Error: c</color>", AssetBundleLog.Debug.Logs);
        game.Step();
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void A_handler_with_a_cap_and_a_back_off_gives_up_after_its_attempts()
    {
        var loader = Start();
        var engine = game.Engine;
        // The handler the README shows: retry after a growing pause of game time, give up after three attempts.
        AssetLoader.RetryHandlingEvent += (e, retry, critical, ignore) =>
        {
            // The first failure sees attempt 1 and waits 0.5 × 1 = 0.5 seconds, the second sees 2
            // and waits 0.5 × 2 = 1 second, and the third sees 3 and gives up. That makes three
            // starts.
            var attempts = AssetLoader.Loader.LoadingAsset?.Attempts ?? 1;
            if (attempts >= 3)
            {
                ignore();
                return;
            }
            // The timer runs on game time, so the pause passes by stepping frames and the test
            // does not wait in real time.
            Observable.Timer(TimeSpan.FromSeconds(0.5 * (1 << (attempts - 1))), engine.GameTimeScheduler).Subscribe(_ => retry());
        };
        var values = new StreamRecorder<string>();
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe(values);

        for (var frame = 0; frame < 300 && values.Error == null; frame++)
        {
            game.Step();
            if (loader.Loading != null)
                loader.Fail(ErrorType.Timeout);
        }

        Assert.Equal(3, loader.Started.Count);
        Assert.Equal(ErrorType.Timeout, (values.Error as AssetBundleException)?.ErrorType);
        // Three starts give two gaps in frames. The second must be longer, as its pause is twice
        // the first.
        var gaps = loader.Started.Zip(loader.Started.Skip(1), (x, y) => y.Frame - x.Frame).ToArray();
        Assert.True(gaps[1] > gaps[0], $"the pause grows: {string.Join(",", gaps)}");
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_neither_stops_the_queue_nor_leaves_a_package_loading()
    {
        var loader = Start();
        // The subscriber throws when the asset is delivered. The loader has to catch that, or d
        // would never get its turn.
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe(_ => throw new InvalidOperationException("boom"));
        var next = new StreamRecorder<string>();
        AssetLoader.LoadAsObservable<string>("d", "x").Subscribe(next);

        LoadAll();

        Assert.Equal(["asset x"], next.Values);
        Assert.Contains(AssetBundleLog.Debug.Logs, l => l.Contains("boom"));
        Assert.False(AssetLoader.IsLoading);
    }

    [Fact]
    public void The_cache_test_asks_with_the_download_file_name_and_checks_dependencies_by_default()
    {
        // The asset layer's state is process-wide, so the first game is disposed before another
        // takes over. The class disposes it once more at the end. LoadAll steps this first game,
        // so it cannot be used in this test.
        game.Dispose();
        // The default config has a single closing brace, so the replacement adds exactly one field
        // at its end.
        using var withExtension = new AssetGame(AssetGame.DefaultConfig.Replace("}", ""","filenameExtension":".pkg"}"""));
        var loader = Start();
        const string baseUrl = "http://127.0.0.1:8080/F/V/Android/";
        loader.DownloadCache.Add((baseUrl + "b.pkg", Hash128.Compute("b")));

        // The fake's own check looks at b alone and finds it. The static one also asks for d,
        // which is not cached yet, so it says no until d is added below.
        Assert.True(loader.IsAlreadyDownloaded("B"));
        Assert.False(AssetLoader.IsAlreadyDownloaded("B"));
        Assert.Equal(baseUrl + "b.pkg", AssetLoader.Loader.GetAssetBundleUrl("B"));

        loader.DownloadCache.Add((baseUrl + "d.pkg", Hash128.Compute("d")));
        Assert.True(AssetLoader.IsAlreadyDownloaded("B"));
        // Here x is an asset name and no package of the manifest, so the answer is false.
        Assert.False(AssetLoader.IsAlreadyDownloaded("x"));
    }

    [Fact]
    public void A_download_of_a_cached_package_gives_1_without_a_load()
    {
        var loader = Start();
        const string baseUrl = "http://127.0.0.1:8080/F/V/Android/";
        // A cached package is matched by address and hash together, so both must be those the
        // loader works out for c.
        loader.DownloadCache.Add((baseUrl + "c", Hash128.Compute("c")));
        var values = new StreamRecorder<float>();

        AssetLoader.DownloadAsObservable("c").Subscribe(values);

        Assert.Equal([1f], values.Values);
        Assert.True(values.Completed);
        Assert.Empty(loader.Started);
    }

    [Fact]
    public void A_download_reports_distinct_progress_ending_in_1_and_gives_the_package_back()
    {
        var loader = Start();
        var values = new StreamRecorder<float>();
        AssetLoader.DownloadAsObservable("b").Subscribe(values);
        game.Step();
        var d = loader.Loading!.Entry;

        game.Step();
        // Progress of d must not be reported while b has not started; it would show up as (0.5 +
        // 0) / 2 = 0.25, which the expected list lacks.
        d.Progress = 0.5f;
        game.Step(2);
        loader.Finish();
        // The first frame starts b and gives (1 + 0) / 2 = 0.5. The second gives 0.5 again, which
        // must not be repeated to the subscriber.
        game.Step(2);
        var b = loader.Loading!.Entry;
        // With d counted as 1, this gives (1 + 0.5) / 2 = 0.75.
        b.Progress = 0.5f;
        game.Step();
        loader.Finish();

        // Progress shows from the frame the package itself starts, its finished dependency counting in full.
        Assert.Equal([0.5f, 0.75f, 1f], values.Values);
        Assert.True(values.Completed);
        Assert.Empty(AssetLoader.CachedAssetList!);
        Assert.True(loader.Made["b"].Single().IsUnloaded);
    }

    [Fact]
    public void A_download_that_waits_for_a_retry_decision_does_not_complete_as_if_done()
    {
        var loader = Start();
        Action? retryLater = null;
        AssetLoader.RetryHandlingEvent += (e, retry, critical, ignore) => retryLater = retry;
        var values = new StreamRecorder<float>();
        AssetLoader.DownloadAsObservable("c").Subscribe(values);
        game.Step();
        loader.Fail(ErrorType.NotConnected);
        // No load is in flight during these frames, which must not be taken for a finished
        // download.
        game.Step(3);

        Assert.False(values.Completed);
        retryLater!();
        LoadAll();
        Assert.True(values.Completed);
        Assert.Equal(1f, values.Values[^1]);
    }

    [Fact]
    public void Download_of_a_loaded_package_completes_before_it_returns()
    {
        Start();
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe();
        LoadAll();
        var done = false;

        AssetLoader.Loader.Download("c", () => done = true);

        Assert.True(done);
        // The count is still that of the earlier load: the download keeps no reference of its own.
        Assert.Equal(1, Count("c"));
    }

    [Fact]
    public void Progress_is_1_on_the_frame_a_load_starts_and_the_entrys_progress_while_it_runs()
    {
        var loader = Start();
        Assert.Equal(0f, AssetLoader.DownloadProgress());
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe();
        game.Step();
        // On the frame of the start the value is 1, before the entry's progress is taken up; the
        // next frame shows the 0.3 set below.
        Assert.Equal(1f, AssetLoader.DownloadProgress());
        loader.Loading!.Entry.Progress = 0.3f;
        game.Step();
        Assert.Equal(0.3f, AssetLoader.DownloadProgress(), 5);
        // A package can be asked for by name in either case, and an unknown name gives 0. The last
        // argument compares to five decimal places.
        Assert.Equal(0.3f, AssetLoader.DownloadProgress("C"), 5);
        Assert.Equal(0f, AssetLoader.DownloadProgress("nothing"));
    }

    [Fact]
    public void A_package_scene_loads_and_unloads_through_the_queue()
    {
        var loader = Start();
        // The scene is registered under "level", the last segment of the package name
        // scenes/level.
        game.Engine.Scenes.Register("level", _ => { });
        var loaded = new StreamRecorder<System.Reactive.Unit>();
        AssetLoader.LoadSceneAsObservable("scenes/level").Subscribe(loaded);
        LoadAll();
        game.Step();

        Assert.Single(loaded.Values);
        Assert.True(loaded.Completed);
        Assert.NotNull(game.Engine.Scenes.GetScene("level"));
        // The package stays held for as long as its scene is open, and unloading the scene gives
        // that reference back.
        Assert.Equal(1, Count("scenes/level"));

        var unloaded = false;
        AssetLoader.UnloadScene("scenes/level", completedEvent: () => unloaded = true);
        game.Step();
        Assert.True(unloaded);
        Assert.Null(game.Engine.Scenes.GetScene("level"));
        Assert.Empty(AssetLoader.CachedAssetList!);
    }

    [Fact]
    public void Unloading_a_scene_without_unloading_it_gives_the_package_back_and_calls_nothing()
    {
        Start();
        game.Engine.Scenes.Register("level", _ => { });
        AssetLoader.LoadScene("scenes/level");
        LoadAll();
        game.Step();
        var called = false;

        // Only the package's reference is given back. The scene stays open, and the callback stays
        // silent because no scene was unloaded.
        AssetLoader.UnloadScene("scenes/level", isUnloadScene: false, () => called = true);
        game.Step(2);

        Assert.False(called);
        Assert.Empty(AssetLoader.CachedAssetList!);
        Assert.NotNull(game.Engine.Scenes.GetScene("level"));
    }

    [Fact]
    public void Load_completed_signals_on_the_first_idle_frame()
    {
        var loader = Start();
        AssetLoader.LoadAsObservable<string>("c", "x").Subscribe();
        var signals = new StreamRecorder<System.Reactive.Unit>();
        AssetLoader.LoadCompletedAsObservable.Subscribe(signals);
        // The load stays in flight over these frames, so the loader is not idle and must not
        // signal.
        game.Step(3);
        Assert.Empty(signals.Values);

        loader.Finish();
        // The signal needs a frame after the finish. It comes once and then the stream completes,
        // so waiting for a later idle moment takes a new subscription.
        game.Step();
        Assert.Single(signals.Values);
        Assert.True(signals.Completed);
    }
}
