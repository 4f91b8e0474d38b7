/*
 * Runs the post and download streams of ObservableExtension against a local fault server, with a
 * headless engine stepped by hand. A test subscribes, steps frames until a condition holds, then
 * checks what the recorder collected and what the server saw. The two kinds of stream treat
 * failure differently: a post emits the failed request as an ordinary value, while a download ends
 * with an error. Disposing a subscription must close the connection and emit nothing.
 */
using System.Text;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Engine.Web;
using TestServers;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class WebStreamTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, so a package cached by one test is not found by another.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "zq-web-" + Guid.NewGuid().ToString("N"));
    private readonly FaultServer server = new();
    private readonly HeadlessHost host;

    public WebStreamTests() => host = new HeadlessHost(new EngineOptions { Seed = 1, DataDir = dataDir });

    /// <summary>
    /// The host stops before the server and the folder go, so nothing of the engine is still using
    /// them. Deleting throws an IOException when the folder was never created or a file is still
    /// open, and neither should fail a test.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Stores the frame number beside each value, which lets a test check how many reports fell
    /// into one frame.
    /// </summary>
    private sealed class ProgressLog : IProgress<float>
    {
        public List<(int Frame, float Value)> Reports { get; } = new();

        public Func<int> Frame { get; init; } = () => 0;

        public void Report(float value) => Reports.Add((Frame(), value));
    }

    /// <summary>
    /// The limit is wall-clock time and not a number of frames, because the server answers in real
    /// time; the short sleep leaves room for that between frames. The condition is tested first, so
    /// one that already holds runs no frame. On timeout the assertion fails the test instead of
    /// looping forever.
    /// </summary>
    private void RunUntil(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, $"not done within {seconds} s");
            host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_post_stream_sends_on_subscription_reports_progress_each_frame_and_emits_the_finished_request()
    {
        var body = Encoding.UTF8.GetBytes("{\"api\":1}");
        var progress = new ProgressLog { Frame = () => host.Engine.Time.FrameCount };
        var stream = ObservableExtension.CustomPostWWW(server.Url("echo"), body, new Dictionary<string, string> { ["Content-Type"] = "application/json", ["sid"] = "s-1" }, progress);
        // The stream exists but has no subscriber yet. Three frames without a request show that
        // building it sends nothing.
        host.Step(3);
        Assert.Empty(server.Requests);

        var recorder = new StreamRecorder<WebRequest>();
        string? seenBody = null;
        string? seenSid = null;
        // Text and header are copied inside the callback because the request is released once
        // delivered; the recorded object has lost its bytes by the time the assertions run.
        using var subscription = stream.Subscribe(r =>
        {
            seenBody = r.Text;
            seenSid = r.GetResponseHeader("echo-sid");
            recorder.OnNext(r);
        }, recorder.OnError, recorder.OnCompleted);
        RunUntil(() => recorder.Completed);

        var request = Assert.Single(recorder.Values);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"api\":1}", seenBody);
        Assert.Equal("s-1", seenSid);
        Assert.Equal(1f, progress.Reports[^1].Value);
        // Equal counts mean that no two reports share a frame. Reports in frames 4, 5 and 6 give 3
        // and 3, while frames 4, 5 and 5 would give 3 and 2.
        Assert.Equal(progress.Reports.Count, progress.Reports.Select(r => r.Frame).Distinct().Count());
        // Released once delivered.
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void An_error_status_is_emitted_as_a_value_not_an_error()
    {
        var recorder = new StreamRecorder<WebRequest>();
        long status = 0;
        string? error = null;
        using var subscription = ObservableExtension.CustomPostWWW(server.Url("status/500"), [1], null)
            .Subscribe(r =>
            {
                status = r.ResponseCode;
                error = r.Error;
                recorder.OnNext(r);
            }, recorder.OnError, recorder.OnCompleted);
        // Also stops on an error, so a wrong outcome shows up at once in the assertion below and
        // not as a timeout.
        RunUntil(() => recorder.Completed || recorder.Error != null);

        Assert.Null(recorder.Error);
        Assert.Single(recorder.Values);
        Assert.Equal(500, status);
        Assert.Equal("HTTP 500 Internal Server Error", error);
    }

    [Fact]
    public void A_transport_failure_is_emitted_as_a_value_with_no_headers()
    {
        var recorder = new StreamRecorder<WebRequest>();
        // Starts at -1 so that the 0 expected below can only come from the callback.
        int headerCount = -1;
        string? error = null;
        using var subscription = ObservableExtension.CustomPostWWW(server.Url("reset/0"), [1], null)
            .Subscribe(r =>
            {
                headerCount = r.ResponseHeaders.Count;
                error = r.Error;
                recorder.OnNext(r);
            }, recorder.OnError, recorder.OnCompleted);
        RunUntil(() => recorder.Completed || recorder.Error != null);

        Assert.Null(recorder.Error);
        Assert.False(string.IsNullOrEmpty(error));
        // Status failures read like "HTTP 500 Internal Server Error", so the missing "HTTP" shows
        // that this text comes from the transport.
        Assert.DoesNotContain("HTTP", error);
        Assert.Equal(0, headerCount);
        Assert.Single(recorder.Values);
    }

    [Fact]
    public void Disposing_the_post_stream_cancels_the_exchange_and_emits_nothing()
    {
        var recorder = new StreamRecorder<WebRequest>();
        var subscription = ObservableExtension.CustomPostWWW(server.Url("hang"), [1], null).Subscribe(recorder);
        // The request itself, not only its connection, which the client's pool would keep open if the request went first.
        RunUntil(() => server.Requests.Any(r => r.PathAndQuery == "/hang"));

        subscription.Dispose();
        // Gives a late value or completion a few frames in which to appear before the recorder is
        // checked.
        host.Step(5);

        // Waits because the server notices a closed connection only some time after the client
        // drops it.
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(10)), "the exchange still holds its connection");
        Assert.Empty(recorder.Values);
        Assert.False(recorder.Completed);
    }

    [Fact]
    public void The_download_stream_emits_the_package_and_takes_it_from_the_cache_the_second_time()
    {
        server.SetFile("p.zip", new ContentPackageWriter("p").AddAsset("note", ContentAssetType.Text, Encoding.UTF8.GetBytes("hi")).ToArray());
        var url = server.Url("files/p.zip");

        // Subscribes afresh with its own recorder on each call, so the second load runs the whole
        // path again and only the cache can spare the request.
        ContentPackage Load()
        {
            var recorder = new StreamRecorder<ContentPackage>();
            using var s = ObservableExtension.LoadFromCacheOrDownload(url, 3).Subscribe(recorder);
            RunUntil(() => recorder.Completed || recorder.Error != null);
            Assert.Null(recorder.Error);
            return Assert.Single(recorder.Values);
        }

        Assert.Equal("hi", Load().LoadAsset<string>("note"));
        Assert.Equal("hi", Load().LoadAsset<string>("note"));
        // Two loads but one request, so the second package came from the cache.
        Assert.Single(server.Requests);
        // The cache entry belongs to the URL together with the version's hash: version 3 was
        // stored, so version 4 of the same URL still counts as missing.
        Assert.True(host.Engine.DownloadCache.IsCached(url, ObservableExtension.VersionHash(3)));
        Assert.False(host.Engine.DownloadCache.IsCached(url, ObservableExtension.VersionHash(4)));
    }

    [Fact]
    public void A_failed_download_ends_the_stream_with_an_error_carrying_the_request()
    {
        var recorder = new StreamRecorder<ContentPackage>();
        using var s = ObservableExtension.LoadFromCacheOrDownload(server.Url("status/404"), 1).Subscribe(recorder);
        RunUntil(() => recorder.Completed || recorder.Error != null);

        // The exception carries the request, so a subscriber can still read the status and error
        // text although no value was emitted.
        var e = Assert.IsType<PackageDownloadException>(recorder.Error);
        Assert.Equal(404, e.Download.ResponseCode);
        Assert.Equal("HTTP 404 Not Found", e.Download.Error);
        Assert.Empty(recorder.Values);
    }

    [Fact]
    public void Disposing_the_download_stream_aborts_the_transfer()
    {
        var recorder = new StreamRecorder<ContentPackage>();
        var subscription = ObservableExtension.LoadFromCacheOrDownload(server.Url("trickle/10000000?piece=10000&delay=20"), 1).Subscribe(recorder);
        // Waits until bytes are flowing, so that the disposal hits a running transfer and not one
        // yet to start. The URL asks for 10000000 in pieces of 10000, which makes 1000 delayed
        // pieces and keeps the transfer from ending first.
        RunUntil(() => server.OpenConnections == 1 && server.BytesWritten > 0);

        subscription.Dispose();
        host.Step(5);

        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(10)), "the transfer still holds its connection");
        Assert.Empty(recorder.Values);
        // Cancelling is silent: the subscriber gets neither a package nor an error.
        Assert.Null(recorder.Error);
    }
}
