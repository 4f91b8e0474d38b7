/*
 * Checks the cache that downloads content packages, keeps them by address and version, and resumes
 * transfers that were cut. Most tests set up a local server, run a load to its end by driving the
 * engine's host, then compare three things: the result, the requests the server saw and the files
 * in the cache folder. Damage, cuts, a full disk and a killed process are made for real. Where a
 * test must not rely on what a cache remembers, it opens a second one over the same folder.
 */
using System.Diagnostics;
using System.Text;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Engine.Tests.Audio;
using Engine.Web;
using TestServers;

namespace Engine.Tests.Web;

public sealed class DownloadCacheTests : IDisposable
{
    /// <summary>
    /// Versions are plain labels made from short texts. They are not hashes of the packages; a
    /// content hash is given separately in a DownloadCheck.
    /// </summary>
    private static readonly Hash128 V1 = Hash128.Compute("v1");
    private static readonly Hash128 V2 = Hash128.Compute("v2");
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// The data folder is temporary and new for each test case, so each begins with an empty cache.
    /// </summary>
    public DownloadCacheTests() => host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = folder.Path });

    private DownloadCache Cache => host.Engine.DownloadCache;

    public void Dispose()
    {
        // The host goes first, so the engine has stopped using the folder when it is deleted.
        host.Dispose();
        folder.Dispose();
    }

    private static byte[] Package(string name, int filler = 1000)
    {
        // Random filler does not compress, so the file is as large as asked.
        var noise = new byte[filler];
        // Seeding with the length makes the noise the same in each run. Packages of equal filler
        // length share it and differ by name and note.
        new Random(filler).NextBytes(noise);
        return new ContentPackageWriter(name)
            .AddAsset("note", ContentAssetType.Text, Encoding.UTF8.GetBytes("hello from " + name))
            .AddAsset("filler", ContentAssetType.Bytes, noise)
            .ToArray();
    }

    /// <summary>
    /// Completion depends on the host being run, so this drives it until the download ends. A
    /// failed download is returned like any other; callers look at its error.
    /// </summary>
    private PackageDownload Load(string url, Hash128 version, DownloadCheck? check = null)
    {
        var download = Cache.LoadFromCacheOrDownload(url, version, check);
        host.RunUntil(() => download.IsDone, 20);
        return download;
    }

    [Fact]
    public void A_stored_version_is_cached_read_back_and_dropped_with_the_others()
    {
        // No server is started here: the address serves as a key, and Store takes its bytes from
        // the caller.
        const string url = "http://127.0.0.1:9/p";
        Cache.Store(url, V1, [1, 2, 3]);
        Cache.Store(url, V2, [4, 5]);

        Assert.True(Cache.IsCached(url, V1));
        Assert.False(Cache.IsCached(url, Hash128.Compute("v3")));
        // The query is part of the key, so the same path with another query is another entry.
        Assert.False(Cache.IsCached(url + "?other", V1));
        Assert.Equal([1, 2, 3], Cache.ReadAllBytes(url, V1));
        // The result is the number of versions dropped: V1 goes and V2, the one named, stays.
        Assert.Equal(1, Cache.DropOtherVersions(url, V2));
        Assert.False(Cache.IsCached(url, V1));
        Assert.True(Cache.IsCached(url, V2));
        Cache.Clear();
        Assert.False(Cache.IsCached(url, V2));
    }

    [Fact]
    public void Store_refuses_data_that_fails_its_check_and_keeps_nothing()
    {
        const string url = "http://127.0.0.1:9/p";

        // Three bytes against an expected four, then the right length with a wrong hash, so size
        // and hash are each shown to refuse on their own.
        Assert.Throws<InvalidDataException>(() => Cache.Store(url, V1, [1, 2, 3], new DownloadCheck(Size: 4)));
        Assert.Throws<InvalidDataException>(() => Cache.Store(url, V1, [1, 2, 3], new DownloadCheck(Hash: Hash128.Compute("other"))));
        Cache.Store(url, V1, [1, 2, 3], new DownloadCheck(3, Hash128.Compute([1, 2, 3])));

        Assert.True(Cache.IsCached(url, V1));
        // The two files are the data and its record. Any leftover from the refused attempts would
        // raise the count.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(Cache.GetCachedPath(url, V1))!).Length);
    }

    /// <summary>
    /// A version counts only when data and record are both there and agree; each case breaks that
    /// in one way.
    /// </summary>
    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    [InlineData("no record")]
    [InlineData("no data")]
    public void A_damaged_or_half_written_file_never_counts_as_cached(string damage)
    {
        const string url = "http://127.0.0.1:9/p";
        Cache.Store(url, V1, FaultServer.PatternBytes(4096));
        var data = Cache.GetCachedPath(url, V1)!;
        switch (damage)
        {
            case "flip":
                var bytes = File.ReadAllBytes(data);
                // The length stays 4096, so a size comparison would miss this; the content has to
                // be checked.
                bytes[100] ^= 0xff;
                File.WriteAllBytes(data, bytes);
                break;
            case "truncate":
                File.WriteAllBytes(data, FaultServer.PatternBytes(2000));
                break;
            case "no record":
                // The record lies beside the data under the same name with another extension.
                File.Delete(Path.ChangeExtension(data, ".meta"));
                break;
            case "no data":
                File.Delete(data);
                break;
        }

        // A fresh cache over the same folder, as after a restart.
        var reopened = new DownloadCache(Cache.Folder);
        Assert.False(reopened.IsCached(url, V1));
        Assert.Null(reopened.ReadAllBytes(url, V1));
    }

    [Fact]
    public void A_package_is_downloaded_once_then_loaded_from_the_cache()
    {
        using var server = new FaultServer();
        server.SetFile("p.zip", Package("first"));
        var url = server.Url("files/p.zip");

        var downloaded = Load(url, V1);
        // The same address and version again; the single request counted below proves that this
        // one never reached the server.
        var cached = Load(url, V1);

        Assert.Null(downloaded.Error);
        Assert.False(downloaded.FromCache);
        Assert.Equal(200, downloaded.ResponseCode);
        Assert.Equal("hello from first", downloaded.Package!.LoadAsset<string>("note"));
        Assert.True(cached.FromCache);
        Assert.Equal("hello from first", cached.Package!.LoadAsset<string>("note"));
        Assert.Single(server.Requests);
        Assert.True(Cache.IsCached(url, V1));
        Assert.Equal(1f, cached.Progress);
    }

    [Fact]
    public void A_cut_download_resumes_with_a_range_request_and_is_checked_whole()
    {
        using var server = new FaultServer();
        var file = Package("resumed", 200_000);
        server.SetFile("p.zip", file, cutAfter: 80_000);
        var url = server.Url("files/p.zip");

        // The server stops after 80,000 bytes. The load fails, but what arrived is kept as a part
        // for the next attempt.
        var cut = Load(url, V1, new DownloadCheck(file.Length, Hash128.Compute(file)));
        Assert.True(cut.Result == WebRequestResult.ConnectionError, $"{cut.Result} {cut.ResponseCode} {cut.Error}");
        Assert.Null(cut.Package);
        Assert.False(Cache.IsCached(url, V1));

        var resumed = Load(url, V1, new DownloadCheck(file.Length, Hash128.Compute(file)));

        Assert.Null(resumed.Error);
        Assert.True(resumed.Resumed);
        Assert.Equal(206, resumed.ResponseCode);
        Assert.Equal("hello from resumed", resumed.Package!.LoadAsset<string>("note"));
        var range = server.Requests[^1];
        // The range starts at the part's length and has no end, asking for all that remains.
        Assert.Equal("bytes=80000-", range.Range);
        Assert.Equal("", server.Requests[0].Range);
        // An opening quote marks a strong ETag, as weak ones begin with W/. If-Range needs a
        // strong one, since joining two pieces is right only when the file is the same byte for
        // byte.
        Assert.StartsWith("\"", range.IfRange);
        // Comparing every byte would show a gap or an overlap where the two pieces meet at 80,000.
        Assert.Equal(file, File.ReadAllBytes(Cache.GetCachedPath(url, V1)!));
    }

    [Fact]
    public void A_file_changed_on_the_server_after_a_cut_starts_over()
    {
        using var server = new FaultServer();
        server.SetFile("p.zip", Package("old", 200_000), cutAfter: 80_000);
        var url = server.Url("files/p.zip");
        // This load is expected to be cut; it is run for the part it leaves behind.
        Load(url, V1);

        var changed = Package("new", 150_000);
        server.SetFile("p.zip", changed);
        var download = Load(url, V1);

        Assert.Null(download.Error);
        Assert.False(download.Resumed);
        Assert.Equal(200, download.ResponseCode);
        // The client still asks to resume, as it cannot know of the change. The validator no
        // longer matches, so the server sends the whole new file with status 200.
        Assert.Equal("bytes=80000-", server.Requests[^1].Range);
        Assert.Equal("hello from new", download.Package!.LoadAsset<string>("note"));
        Assert.Equal(changed, Cache.ReadAllBytes(url, V1));
    }

    [Fact]
    public void A_resume_answered_whole_by_a_server_that_ignores_ranges_starts_over_within_the_files_limit()
    {
        using var server = new FaultServer();
        var file = Package("plain", 200_000);
        server.SetFile("p.zip", file, cutAfter: 80_000);
        // This route answers a range request with the whole file.
        var url = server.Url("plain/p.zip");
        var check = new DownloadCheck(file.Length, Hash128.Compute(file));
        Assert.NotNull(Load(url, V1, check).Error);

        // The answer has to replace the 80,000 bytes on disk. Counted on top of them it would come
        // to more than 280,000 and break the limit set by the check.
        var again = Load(url, V1, check);

        Assert.Null(again.Error);
        Assert.False(again.Resumed);
        Assert.Equal(200, again.ResponseCode);
        Assert.Equal("bytes=80000-", server.Requests[^1].Range);
        Assert.Equal(file, Cache.ReadAllBytes(url, V1));
    }

    // With the size known the whole part is checked without asking; without it the server's 416 says it is whole.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_part_that_is_already_the_whole_file_counts_once_its_check_passes(bool sizeKnown)
    {
        using var server = new FaultServer();
        var file = Package("whole", 50_000);
        server.SetFile("p.zip", file);
        var url = server.Url("files/p.zip");
        // This request is made for the ETag, which the part's record must carry for the server to
        // accept the resume.
        using (var first = WebRequest.Get(url).Send())
        {
            host.RunUntilDone(first);
            var paths = Cache.PathsFor(url, V1);
            Directory.CreateDirectory(paths.Folder);
            File.WriteAllBytes(paths.Part, file);
            // The property names and the file's place must match what the cache reads, or the
            // planted part would not be recognised.
            File.WriteAllText(paths.PartMeta, System.Text.Json.JsonSerializer.Serialize(new { Url = url, Validator = first.GetResponseHeader("ETag"), Size = file.Length }));
        }
        // Counted after the request above, so only what Load sends makes a difference.
        var requests = server.Requests.Count;

        var download = Load(url, V1, sizeKnown ? new DownloadCheck(file.Length, Hash128.Compute(file)) : new DownloadCheck(Hash: Hash128.Compute(file)));

        Assert.Null(download.Error);
        Assert.Equal("hello from whole", download.Package!.LoadAsset<string>("note"));
        Assert.True(Cache.IsCached(url, V1));
        // With the size known the finished part needs no request. Without it one is sent, for a
        // range that starts at the file's end.
        Assert.Equal(sizeKnown ? requests : requests + 1, server.Requests.Count);
        if (!sizeKnown)
            Assert.Equal(416, download.ResponseCode);
    }

    [Fact]
    public void Storing_a_new_version_drops_the_old_ones_of_that_url_only()
    {
        using var server = new FaultServer();
        var old = Package("old");
        server.SetFile("p.zip", old);
        server.SetFile("other.zip", old);
        var url = server.Url("files/p.zip");
        Assert.Null(Load(url, V1).Error);
        // The same version under another address, to show that dropping goes by address.
        Assert.Null(Load(server.Url("files/other.zip"), V1).Error);

        server.SetFile("p.zip", Package("new"));
        Assert.Null(Load(url, V2).Error);

        Assert.False(Cache.IsCached(url, V1));
        Assert.True(Cache.IsCached(url, V2));
        Assert.True(Cache.IsCached(server.Url("files/other.zip"), V1));
        var folder = Cache.PathsFor(url, V2).Folder;
        // The folder belongs to one address, so just the new version's data and record may be
        // left, with no part file.
        Assert.Equal([V2 + ".data", V2 + ".meta"], Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order().ToArray());
    }

    [Fact]
    public void A_download_without_a_length_reports_progress_against_the_expected_size()
    {
        using var server = new FaultServer();
        var file = Package("chunked", 100_000);
        // Ten pieces with 50 ms between them take about half a second, long enough to look at the
        // download half-way. A chunked answer carries no length, so the size in the check is the
        // only total to measure against.
        var url = server.SetContent("p.zip", file, new ContentFault(TricklePiece: 10_000, TrickleDelayMs: 50, Chunked: true));
        var download = Cache.LoadFromCacheOrDownload(url, V1, new DownloadCheck(file.Length, Hash128.Compute(file)));
        // Stops at about 20,000 of 100,000 bytes, a progress near 0.2. The second condition ends
        // the wait if the download finishes early.
        host.RunUntil(() => download.DownloadedBytes >= 20_000 || download.IsDone);

        Assert.False(download.IsDone, "the trickle should still be running");
        Assert.InRange(download.Progress, 0.01f, 0.99f);
        host.RunUntil(() => download.IsDone);
        Assert.Null(download.Error);
    }

    [Fact]
    public void The_first_check_of_a_cached_file_is_hashed_off_the_calling_thread_and_answers_on_the_main_thread()
    {
        const string url = "http://127.0.0.1:9/big";
        Cache.Store(url, V1, new byte[1 << 20]);
        // A new cache has not yet verified the file, so its first answer needs the hash. It gets
        // the main thread to deliver that answer on.
        var fresh = new DownloadCache(Cache.Folder, host.Engine.MainThread);
        var caller = Environment.CurrentManagedThreadId;
        int? answeredOn = null;

        bool? cached = null;
        var check = fresh.IsCachedAsync(url, V1, c =>
        {
            answeredOn = Environment.CurrentManagedThreadId;
            cached = c;
        });
        // Must come before the host is run: the answer waits for the main thread even if the hash
        // is already done.
        Assert.Null(answeredOn);
        host.RunUntil(() => check.IsCompleted);

        Assert.True(cached);
        // This thread runs the host, so it is the main thread on which the callback has to arrive.
        Assert.Equal(caller, answeredOn);
        Assert.True(fresh.HasRecord(url, V1));
        Assert.False(fresh.HasRecord(url, V2));
    }

    [Fact]
    public void A_download_with_the_wrong_hash_is_not_kept_at_all()
    {
        using var server = new FaultServer();
        server.SetFile("p.zip", Package("p"));
        var url = server.Url("files/p.zip");

        var download = Load(url, V1, new DownloadCheck(Hash: Hash128.Compute("something else")));

        Assert.Contains("not the", download.Error);
        Assert.Null(download.Package);
        Assert.False(Cache.IsCached(url, V1));
        // Unlike a cut download, this leaves no part either: the bytes are complete but wrong, so
        // there is nothing to resume.
        Assert.Empty(Directory.GetFiles(Cache.Folder, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The second case succeeds as a transfer, but its 5000 bytes do not form a package; that is
    /// reported as a connection error, not as an HTTP one.
    /// </summary>
    [Theory]
    [InlineData("status/404", WebRequestResult.ProtocolError, "HTTP 404 Not Found")]
    [InlineData("bytes/5000", WebRequestResult.ConnectionError, "not a zip")]
    public void A_failed_or_broken_download_gives_no_package_and_caches_nothing(string path, WebRequestResult result, string error)
    {
        using var server = new FaultServer();
        var url = server.Url(path);

        var download = Load(url, V1);

        Assert.Equal(result, download.Result);
        Assert.Contains(error, download.Error);
        Assert.Null(download.Package);
        Assert.False(Cache.IsCached(url, V1));
    }

    [Fact]
    public void Abort_stops_the_download_and_keeps_the_part_for_later()
    {
        using var server = new FaultServer();
        // A hundred pieces with 20 ms between them take about two seconds, so the abort falls in
        // the middle.
        var url = server.Url("trickle/1000000?piece=10000&delay=20");
        var download = Cache.LoadFromCacheOrDownload(url, V1);
        host.RunUntil(() => download.DownloadedBytes > 0);

        download.Abort();
        host.RunUntil(() => download.IsDone, 5);

        Assert.Equal("Request aborted", download.Error);
        // Shows from the server's side that the connection was closed and the transfer does not
        // run on unseen.
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(10)));
        Assert.False(Cache.IsCached(url, V1));
    }

    [SkippableFact]
    public void After_a_kill_in_the_middle_of_a_store_nothing_half_counts_and_the_next_attempt_resumes()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        using var nginx = new NginxServer();
        var file = Package("killed", 3 * 1024 * 1024);
        nginx.WriteFile("p.zip", file);
        // The slow location keeps the transfer running long enough to kill it part-way.
        var url = nginx.Url("slow/p.zip");
        var check = new DownloadCheck(file.Length, Hash128.Compute(file));

        var part = KillProbeMidDownload(url, V1);

        // At least one byte and not the whole file, or the resume below would have nothing to
        // prove.
        Assert.InRange(part, 1, file.Length - 1);
        Assert.False(Cache.IsCached(url, V1));
        // Data files appear only for finished stores, so none may exist after the kill.
        Assert.Empty(Directory.GetFiles(Cache.Folder, "*.data", SearchOption.AllDirectories));

        var resumed = Load(url, V1, check);

        Assert.Null(resumed.Error);
        Assert.True(resumed.Resumed);
        Assert.Equal("hello from killed", resumed.Package!.LoadAsset<string>("note"));
        var last = nginx.ReadAccessLog()[^1];
        Assert.Equal(206, last.Status);
        Assert.Equal($"bytes={part}-", last.Range);
        Assert.NotNull(last.IfRange);
        // The server sent just the missing bytes; together with the part they make up the file's
        // length.
        Assert.Equal(file.Length - part, last.BytesSent);
        // A cache with no memory of the download has to find the file valid from disk alone.
        Assert.True(new DownloadCache(Cache.Folder).IsCached(url, V1));
    }

    // Killed part-way, then resumed: against a server that ignores ranges the part starts over; a file that changed
    // between the kill and the resume (a new ETag) starts over too; both end with the server's current file cached.
    [SkippableTheory]
    [InlineData("noranges")]
    [InlineData("changed")]
    public void After_a_kill_the_next_attempt_starts_over_when_the_server_ignores_ranges_or_the_file_changed(string fault)
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        using var nginx = new NginxServer();
        var file = Package("killed", 3 * 1024 * 1024);
        nginx.WriteFile("p.zip", file);
        var url = nginx.Url(fault == "noranges" ? "slow-noranges/p.zip" : "slow/p.zip");
        var part = KillProbeMidDownload(url, V1);
        Assert.InRange(part, 1, file.Length - 1);
        if (fault == "changed")
        {
            // A new file of another length: nginx's ETag is its time and size, so the validator no longer matches.
            file = Package("changed", 2 * 1024 * 1024);
            nginx.WriteFile("p.zip", file);
        }

        // Here file is the server's current one, so in the changed case size and hash describe the
        // new package.
        var again = Load(url, V1, new DownloadCheck(file.Length, Hash128.Compute(file)));

        Assert.Null(again.Error);
        Assert.False(again.Resumed);
        var last = nginx.ReadAccessLog()[^1];
        Assert.Equal(200, last.Status);
        // In both cases a resume is asked for; it is the server's 200 that makes the client start
        // over.
        Assert.Equal($"bytes={part}-", last.Range);
        Assert.Equal(file.Length, last.BytesSent);
        Assert.Equal(file, Cache.ReadAllBytes(url, V1));
    }

    [SkippableFact]
    public void A_disk_that_fills_during_a_download_drops_the_part_says_so_and_the_next_try_with_room_succeeds()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        // One megabyte cannot hold the package of three, so the disk fills during the transfer.
        using var disk = SmallDisk.TryMount("1m", out var why);
        Skip.If(disk == null, why);
        using var nginx = new NginxServer();
        var file = Package("big", 3 * 1024 * 1024);
        var url = nginx.WriteFile("p.zip", file);
        var check = new DownloadCheck(file.Length, Hash128.Compute(file));
        // The engine's own cache lies in the temporary folder, so this one is opened on the small
        // disk and shares the host's main thread.
        var cache = new DownloadCache(disk!.Path, host.Engine.MainThread);

        var full = cache.LoadFromCacheOrDownload(url, V1, check);
        host.RunUntil(() => full.IsDone, 20);

        Assert.True(full.DiskFull, full.Error);
        Assert.Contains("disk is full", full.Error);
        Assert.Null(full.Package);
        Assert.False(cache.IsCached(url, V1));
        // Empty files may remain, but nothing that takes up room, so a failed download does not
        // keep the disk full.
        Assert.DoesNotContain(Directory.GetFiles(disk.Path, "*", SearchOption.AllDirectories), f => new FileInfo(f).Length > 0);

        disk.Grow("16m");
        var roomy = cache.LoadFromCacheOrDownload(url, V1, check);
        host.RunUntil(() => roomy.IsDone, 20);

        Assert.Null(roomy.Error);
        Assert.Equal("hello from big", roomy.Package!.LoadAsset<string>("note"));
        Assert.True(new DownloadCache(disk.Path).IsCached(url, V1));
    }

    [SkippableFact]
    public void Nginx_serves_a_whole_package_and_a_web_request_reads_it()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        using var nginx = new NginxServer();
        var file = Package("static");
        var url = nginx.WriteFile("dir/p.zip", file);

        using var request = WebRequest.Get(url).Send();
        host.RunUntilDone(request);
        // Nothing is cached for this address yet, so this is a second full transfer and the log
        // must show two answers with status 200.
        var download = Load(url, V2);

        Assert.Equal(file, request.Bytes);
        Assert.NotNull(request.GetResponseHeader("etag"));
        Assert.Equal("hello from static", download.Package!.LoadAsset<string>("note"));
        Assert.Equal(2, nginx.ReadAccessLog().Count(e => e.Uri == "/dir/p.zip" && e.Status == 200));
    }

    /// <summary>Runs the cache probe on <paramref name="url"/> until it kills itself part-way, and returns the length of the part it left.</summary>
    private long KillProbeMidDownload(string url, Hash128 version)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "CacheProbe.dll");
        Assert.True(File.Exists(probe), $"the cache probe should be built beside the tests at {probe}");
        // The dotnet command sets this variable to its own path, so the probe runs on the same
        // host as the tests. If it is empty or names no file, dotnet is looked up on the search
        // path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly comes first because dotnet takes it as the program to run; the rest are the
        // probe's own arguments. It writes to this test's cache folder, so the part it leaves is
        // found by the next load.
        foreach (var a in new[] { probe, Cache.Folder, url, version.ToString(), "300000" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();

        // 128 + SIGKILL: the probe died mid-store, with no chance to tidy up.
        Assert.True(process.ExitCode == 137, $"the probe ended with {process.ExitCode}: {output} {errors}");
        // Exactly one part must exist. Its length tells the callers where the resumed range has to
        // begin.
        var parts = Directory.GetFiles(Cache.Folder, "*.part", SearchOption.AllDirectories);
        return new FileInfo(Assert.Single(parts)).Length;
    }
}
