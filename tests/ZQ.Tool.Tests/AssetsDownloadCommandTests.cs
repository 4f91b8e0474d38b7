/*
 * Runs the download command in process and compares its exit code, output lines and error text
 * with what a local server offered. The normal runs use nginx with the example packages.
 * FaultServer stands in where the answer must stall or the manifest must disagree with the files.
 * Tests go through Download, which supplies the fixed options and captures both streams, and
 * Lines, which splits the output for comparison. The cache lies in a temporary folder that Dispose
 * removes, so tests that need nginx skip without leaving anything behind.
 */
using TestServers;
using ZQ.Tests.assets;

namespace ZQ.Tool.Tests;

/// <summary><c>zq assets download</c> against the example set on a loopback nginx.</summary>
public sealed class AssetsDownloadCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees a cache filled by another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("zq-download-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private string Cache => Path.Combine(root, "cache");

    /// <summary>
    /// The packages are appended after the fixed options, so a caller can pass a flag such as
    /// --json in the same list.
    /// </summary>
    private (int Code, string Out, string Err) Download(string server, params string[] packages)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(["assets", "download", "--server", server, "--folder", ExamplePackages.Folder, "--version", ExamplePackages.Version,
            "--platform", ExamplePackages.Platform, "--cache", Cache, "--timeout", "5", .. packages], new ToolConsole(output, error, errorIsTerminal: false));
        return (code, output.ToString(), error.ToString());
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Skip.IfNot throws to skip, which works only under SkippableFact or SkippableTheory; a plain
    /// Fact calling this would report a failure.
    /// </summary>
    private static NginxServer Nginx()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        var nginx = new NginxServer();
        ExamplePackages.Build(nginx.Root);
        return nginx;
    }

    [SkippableFact]
    public void An_empty_cache_is_filled_dependencies_first_and_a_second_run_finds_every_package_cached()
    {
        using var nginx = Nginx();
        var dump = new StringWriter();
        // The expected sizes and hashes are read from the served manifest through the tool's own
        // dump command, so the test holds no copies that would go stale when the example set
        // changes.
        ToolMain.Run(["manifest", "dump", Path.Combine(nginx.Root, "F", "V", "Android", "CustomAndroidManifest")], new ToolConsole(dump, new StringWriter(), false));
        var manifest = System.Text.Json.JsonDocument.Parse(dump.ToString()).RootElement.EnumerateArray()
            .ToDictionary(p => p.GetProperty("name").GetString()!, p => $"{p.GetProperty("size").GetInt64()} {p.GetProperty("hash").GetString()}");

        var (code, output, error) = Download(nginx.BaseUrl, "stage");
        Assert.True(code == 0, error + output);
        // Compares order as well as content: a package printed before its dependency fails here.
        Assert.Equal(ExamplePackages.Names.Select(n => $"downloaded {n} {manifest[n]}"), Lines(output));
        // No progress bar on a pipe: only a terminal gets one.
        Assert.Equal("", error);

        (code, output, _) = Download(nginx.BaseUrl, "stage", "art");
        Assert.Equal(0, code);
        Assert.Equal(ExamplePackages.Names.Select(n => $"cached {n}"), Lines(output));

        (code, output, _) = Download(nginx.BaseUrl, "--json", "stage");
        Assert.Equal(0, code);
        // Reduces a JSON line to its event and name, giving the same "cached name" text as the
        // plain form.
        Assert.Equal(ExamplePackages.Names.Select(n => $"cached {n}"), Lines(output).Select(l =>
        {
            var json = System.Text.Json.JsonDocument.Parse(l).RootElement;
            return $"{json.GetProperty("event").GetString()} {json.GetProperty("name").GetString()}";
        }));
        // Counts over all three runs. Four package downloads means the first run fetched the set
        // and the later two fetched no package; manifest requests are left out of the count.
        Assert.Equal(4, nginx.ReadAccessLog().Count(e => e.Status == 200 && !e.Uri.EndsWith("Manifest", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public void A_missing_package_prints_the_layers_error_kind_and_exits_1()
    {
        using var nginx = Nginx();
        // Deleted after the build, so the manifest still lists sound and the failure comes from
        // the file request.
        File.Delete(Path.Combine(nginx.Root, "F", "V", "Android", "sound"));

        var (code, output, error) = Download(nginx.BaseUrl, "stage");
        Assert.Equal(1, code);
        // Error lines keep three words and others two, which drops the size and hash: "downloaded
        // base 12 ab" becomes "downloaded base". The run stops at sound, so stage never appears.
        Assert.Equal(["downloaded base", "downloaded art", "error Null sound"], Lines(output).Select(l => string.Join(' ', l.Split(' ').Take(l.StartsWith("error", StringComparison.Ordinal) ? 3 : 2))));
        Assert.Contains("/F/V/Android/sound: HTTP 404", error);
        Assert.DoesNotContain("100%", error);

        (code, output, _) = Download(nginx.BaseUrl, "nothing");
        Assert.Equal(1, code);
        Assert.Equal(["error Null nothing"], Lines(output));
    }

    [SkippableFact]
    public void A_server_without_the_manifest_is_NotFound()
    {
        using var nginx = Nginx();
        // The example files sit under F/V at the server's root, so the extra path segment makes
        // the manifest request miss.
        var (code, output, _) = Download(nginx.BaseUrl + "elsewhere/", "stage");
        Assert.Equal(1, code);
        Assert.Equal(["error NotFound manifest"], Lines(output));
    }

    // Each used to print only "error NotFound manifest": the URL and the cause now go to standard error.
    [Theory]
    [InlineData("refused", "refused")]
    [InlineData("stalled", "no data arrived")]
    [InlineData("no such host", "no-such-host.invalid")]
    public void A_manifest_that_cannot_be_fetched_is_named_with_its_cause(string kind, string cause)
    {
        using var fault = new FaultServer();
        string server;
        switch (kind)
        {
            case "refused":
                // Port 0 lets the system pick a free port. Leaving the using block closes the
                // listener, so a later connection to that port is refused.
                using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
                {
                    probe.Start();
                    server = $"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}/";
                }
                break;
            case "stalled":
                // Here the connection succeeds but the data stalls, so the run has to end through
                // the one-second --timeout below.
                fault.SetContent("F/V/Android/CustomAndroidManifest", new byte[4096], new ContentFault(Stall: 10));
                server = fault.Url("content/");
                break;
            default:
                // The .invalid top-level domain is reserved and never resolves, so this is a name
                // lookup failure.
                server = "http://no-such-host.invalid/";
                break;
        }

        var output = new StringWriter();
        var error = new StringWriter();
        // Called directly because Download fixes the timeout at 5 seconds and the folder and
        // version to the example's.
        var code = ToolMain.Run(["assets", "download", "--server", server, "--folder", "F", "--version", "V", "--platform", "Android",
            "--cache", Cache, "--timeout", "1", "stage"], new ToolConsole(output, error, errorIsTerminal: false));

        Assert.Equal(1, code);
        Assert.Equal(["error NotFound manifest"], Lines(output.ToString()));
        Assert.Contains(server.TrimEnd('/') + "/F/V/Android/CustomAndroidManifest", error.ToString());
        Assert.Contains(cause, error.ToString(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_dependency_the_manifest_does_not_list_fails_the_download()
    {
        var folder = ExamplePackages.Build(root);
        using var fault = new FaultServer();
        foreach (var file in Directory.GetFiles(folder))
            fault.SetContent("F/V/Android/" + Path.GetFileName(file), File.ReadAllBytes(file));
        // Must follow the loop, which also copies the folder's good manifest to this same path and
        // would overwrite the altered one.
        fault.SetContent("F/V/Android/CustomAndroidManifest", ExamplePackages.ManifestWithUpperCaseBase(folder));

        var (code, output, error) = Download(fault.Url("content/"), "art");

        Assert.Equal(1, code);
        // The error names the dependency base, not the requested art.
        Assert.Equal(["error Null base"], Lines(output));
        Assert.Contains("not in the manifest", error);
    }

    [Theory]
    [InlineData("--platform", "Amiga")]
    [InlineData("--server", "ftp://127.0.0.1/")]
    [InlineData("--folder", "../up")]
    public void Bad_options_are_usage_errors(string option, string value)
    {
        var args = new Dictionary<string, string>
        {
            ["--server"] = "http://127.0.0.1:1/", ["--folder"] = "F", ["--version"] = "V", ["--platform"] = "Android", ["--cache"] = Cache,
        };
        // Replaces one value in an otherwise well-formed set, so exit code 2 can be put down to
        // that option.
        args[option] = value;
        var code = ToolMain.Run(["assets", "download", .. args.SelectMany(a => new[] { a.Key, a.Value }), "stage"], new ToolConsole(new StringWriter(), new StringWriter(), false));
        Assert.Equal(2, code);
    }
}
