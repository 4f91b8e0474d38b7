/*
 * Drives WebRequest and BlockingHttpClient against a local FaultServer, where the route in the URL
 * picks how the server behaves: trickle, stall, reset, echo and so on. A request sent with Send
 * moves its bytes in the background, but its completion shows only when the host steps a frame, so
 * tests run frames until IsDone and then read the result. The blocking forms need no frames. xUnit
 * builds a new instance for each test case, so server and host are not shared between cases.
 */
using System.Text;
using Engine.Core;
using Engine.Hosting;
using Engine.Web;
using TestServers;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly FaultServer server = new();
    private readonly HeadlessHost host = new(new EngineOptions { Seed = 1 });

    public void Dispose()
    {
        // The host goes first, so the server is still there while the engine shuts down.
        host.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_download_reports_progress_per_frame_up_to_1_and_completes_on_the_main_thread()
    {
        using var request = WebRequest.Get(server.Url("trickle/65536?piece=4096&delay=5")).Send();
        var seen = new List<float>();
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = -1;
        // Subscribing after Send loses nothing: completion is raised from a frame, and this thread
        // has not run one yet.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        host.RunUntil(() =>
        {
            // The condition is evaluated before each step, so this takes one sample per frame,
            // including one at the moment IsDone turns true.
            seen.Add(request.DownloadProgress);
            return request.IsDone;
        });
        seen.Add(request.DownloadProgress);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(FaultServer.PatternBytes(65536), request.Bytes);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(1f, seen[^1]);
        // 65536 bytes in pieces of 4096 make 16 pieces, so some frames must fall between the first
        // and the last.
        Assert.Contains(seen, p => p is > 0f and < 1f);
        // Comparing with a sorted copy proves that progress never goes back; equal neighbours are
        // allowed, as a frame may pass with no new piece.
        Assert.Equal(seen.OrderBy(p => p), seen);
    }

    [Fact]
    public void Done_is_seen_only_through_a_frame()
    {
        using var request = WebRequest.Get(server.Url("bytes/10")).Send();
        // No frame runs here, so the byte counter has to advance by itself. It reaches 10 while
        // IsDone stays false, which shows that the two are published differently.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 10, 5000));
        // Gives the background work time to finish after the last byte, so that IsDone can only be
        // false for want of a frame.
        Thread.Sleep(50);

        Assert.False(request.IsDone);
        host.Step();
        Assert.True(request.IsDone);
    }

    [Theory]
    [InlineData(404, "HTTP 404 Not Found")]
    [InlineData(500, "HTTP 500 Internal Server Error")]
    [InlineData(503, "HTTP 503 Service Unavailable")]
    public void An_error_status_is_a_finished_request_with_its_status_and_body(int code, string error)
    {
        using var request = WebRequest.Get(server.Url($"status/{code}")).Send();
        host.RunUntilDone(request);

        // An error status still gives a complete exchange: code, reason phrase and body remain
        // readable, and only Result sets it apart from a success.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal($"status {code}", request.Text);
    }

    [Fact]
    public void A_stalled_transfer_is_cut_by_the_time_out_and_its_socket_closed()
    {
        // The request's own limit of 300 ms must fire well before the 10 s of RunUntilDone, which
        // would otherwise throw a TimeoutException and fail the test.
        using var request = new WebRequest(server.Url("stall/1000?total=100000")) { Timeout = TimeSpan.FromMilliseconds(300) }.Send();
        host.RunUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Request timed out", request.Error);
        // Bytes that came in before the cut are not handed out as if they were the body.
        Assert.Null(request.Bytes);
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(10)), "the server still holds the connection");
    }

    [Fact]
    public void Abort_during_a_transfer_ends_it_at_once_and_closes_the_socket()
    {
        using var request = WebRequest.Get(server.Url("trickle/1000000?piece=1000&delay=10")).Send();
        // Waits for the first bytes so that the abort strikes a transfer under way. The open
        // connection counted next makes the later wait for none meaningful.
        host.RunUntil(() => request.DownloadedBytes > 0);
        Assert.Equal(1, server.OpenConnections);

        request.Abort();
        // Abort does not spare the caller the frames: they still have to run before the request
        // counts as done.
        host.RunUntilDone(request, 5);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(10)), "the server still holds the connection");
    }

    [Fact]
    public void Dispose_while_waiting_for_an_answer_cancels_the_exchange()
    {
        // Held without using, because disposing is the act under test; IsDone and Error must stay
        // readable afterwards.
        var request = WebRequest.Get(server.Url("hang")).Send();
        // The request itself, not only its connection: a request cancelled while its connection is still being made
        // leaves that connection to the client's pool, where it stays open, idle, for a minute.
        host.RunUntil(() => server.Requests.Any(r => r.PathAndQuery == "/hang"));

        request.Dispose();
        host.RunUntilDone(request, 5);

        Assert.Equal("Request aborted", request.Error);
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// A chunked answer does not announce its length, so there the cap can only work by counting
    /// what arrives.
    /// </summary>
    [Theory]
    [InlineData("bytes")]
    [InlineData("chunked")]
    public void The_size_cap_stops_a_large_answer_without_reading_it_whole(string route)
    {
        const long total = 256L * 1024 * 1024;
        using var request = new WebRequest(server.Url($"{route}/{total}")) { MaxResponseBytes = 1024 * 1024 }.Send();
        host.RunUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("larger than the limit of 1048576 bytes", request.Error);
        Assert.Null(request.Bytes);
        // The cap is 1 MiB, and up to 4 MiB leaves room for data read before the stop takes
        // effect.
        Assert.True(request.DownloadedBytes < 4 * 1024 * 1024, $"{request.DownloadedBytes} bytes were read");
        Assert.True(server.WaitForNoConnections(TimeSpan.FromSeconds(10)));
        // Read after the connection has closed, so the count is final. The bound is 64 MiB of the
        // 256, looser than the client's, since bytes the server wrote may sit in socket buffers
        // without being read.
        Assert.True(server.BytesWritten < total / 4, $"the server sent {server.BytesWritten} bytes");
    }

    [Fact]
    public void A_reset_connection_is_a_transport_error()
    {
        using var request = WebRequest.Get(server.Url("reset/5000")).Send();
        host.RunUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Whether the status got out before the reset is up to the server's buffering; the body never does.
        Assert.Contains(request.ResponseCode, new long[] { 0, 200 });
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void A_refused_connection_is_a_transport_error_with_no_status()
    {
        int port;
        // Port 0 lets the system choose a free port. Leaving the block closes the listener, so the
        // connection that follows finds nobody listening there.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/").Send();
        host.RunUntilDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // With no answer received there is no status, and 0 stands for that.
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_post_sends_its_body_and_headers_and_reports_upload_progress()
    {
        var body = FaultServer.PatternBytes(300_000);
        using var request = WebRequest.Post(server.Url("echo"), body, [new("Content-Type", "application/x-test"), new("hash", "abc"), new("sid", "s1")]).Send();
        host.RunUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(body.Length, request.UploadedBytes);
        Assert.Equal(1f, request.UploadProgress);
        // The echo route returns the content type under its own name and the other request headers
        // with "Echo-" in front, so these three lines show what the server really received.
        Assert.Equal("application/x-test", request.GetResponseHeader("Content-Type"));
        Assert.Equal("abc", request.GetResponseHeader("Echo-hash"));
        Assert.Equal("s1", request.GetResponseHeader("Echo-sid"));
    }

    [Fact]
    public void A_put_reaches_the_server_as_a_put()
    {
        using var request = WebRequest.Put(server.Url("echo"), Encoding.UTF8.GetBytes("{}"), [new("Content-Type", "application/json")]).Send();
        host.RunUntilDone(request);

        Assert.Equal("{}", request.Text);
        Assert.Equal("PUT", server.Requests[^1].Method);
    }

    [Theory]
    [InlineData("hash", "hash")]
    [InlineData("Content-Type", "content-type")]
    public void A_header_added_twice_is_an_error(string first, string second)
    {
        // Never sent: duplicates are refused when the header is set, with no frame or exchange
        // needed.
        using var request = new WebRequest(server.Url("echo"), "POST", [1]);
        request.SetRequestHeader(first, "a");

        // The second case differs from the first only in letter case, so names must be compared
        // without regard to it.
        var e = Assert.Throws<ArgumentException>(() => request.SetRequestHeader(second, "b"));
        Assert.Contains("already set", e.Message);
        // Headers passed as a list go through the same check, and Post throws before there is a
        // request to send.
        Assert.Throws<ArgumentException>(() => WebRequest.Post(server.Url("echo"), [1], [new(first, "a"), new(second, "b")]));
    }

    /// <summary>
    /// A header name may not contain a space, and a line break in a value would start a second
    /// header, here "Injected".
    /// </summary>
    [Theory]
    [InlineData("bad name", "v")]
    [InlineData("X-Split", "a\r\nInjected: yes")]
    public void A_malformed_header_is_refused(string name, string value)
    {
        using var request = WebRequest.Get(server.Url("headers"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void Response_headers_are_looked_up_without_regard_to_case()
    {
        using var request = WebRequest.Get(server.Url("headers")).Send();
        host.RunUntilDone(request);

        Assert.Equal("mixed", request.GetResponseHeader("x-mixed-case"));
        Assert.Equal("mixed", request.ResponseHeaders["X-MIXED-CASE"]);
        Assert.Equal("lower", request.GetResponseHeader("X-Lower"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    [Fact]
    public void The_body_is_kept_as_received_unless_decompression_is_asked_for()
    {
        using var raw = WebRequest.Get(server.Url("gzip/5000")).Send();
        // Both requests are in flight together on one host, and the option set on one must not
        // affect the other.
        using var decoded = new WebRequest(server.Url("gzip/5000")) { Decompress = true }.Send();
        host.RunUntil(() => raw.IsDone && decoded.IsDone);

        // 1f 8b is the signature that opens gzip data, so the raw body was left compressed.
        Assert.Equal([0x1f, 0x8b], raw.Bytes!.Take(2));
        Assert.Equal("gzip", raw.GetResponseHeader("content-encoding"));
        Assert.Equal(FaultServer.PatternBytes(5000), decoded.Bytes);
    }

    [Fact]
    public void The_blocking_form_returns_done_and_honours_its_time_out()
    {
        // No frame is stepped in this test: SendBlocking must bring the request to done by itself
        // before it returns.
        using var ok = WebRequest.Get(server.Url("bytes/100")).SendBlocking(TimeSpan.FromSeconds(5));
        using var hung = WebRequest.Get(server.Url("hang")).SendBlocking(TimeSpan.FromMilliseconds(200));

        Assert.True(ok.IsDone);
        Assert.Equal(FaultServer.PatternBytes(100), ok.Bytes);
        Assert.True(hung.IsDone);
        // A time-out comes back as a finished request with an error, not as an exception.
        Assert.StartsWith("Request timed out", hung.Error);
    }

    [Fact]
    public void The_blocking_client_throws_with_the_status_on_an_error_answer()
    {
        var client = new BlockingHttpClient { Timeout = TimeSpan.FromSeconds(5) };

        Assert.Equal("{\"a\":1}", client.Put(server.Url("echo"), "{\"a\":1}"));
        // Unlike WebRequest, which records a bad status in Result, this client returns the body
        // text directly and so has to throw. The exception carries the status and the body that
        // the caller would otherwise lose.
        var e = Assert.Throws<WebRequestException>(() => client.Get(server.Url("status/403")));
        Assert.Equal(403, e.ResponseCode);
        Assert.Contains("HTTP 403 Forbidden", e.Message);
        Assert.Equal("status 403", e.Body);
    }

    /// <summary>
    /// On Unix, .NET reads "/relative/path" as an absolute file URI, so being absolute is not
    /// enough and the scheme has to be checked too.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.invalid/x")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    public void Only_absolute_http_urls_are_accepted(string url) =>
        Assert.Throws<ArgumentException>(() => new WebRequest(url));

    [Fact]
    public void A_request_is_sent_once()
    {
        using var request = WebRequest.Get(server.Url("bytes/1")).Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // Headers are closed once the request is sent, since a later one could no longer reach the
        // server.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        host.RunUntilDone(request);
    }
}
