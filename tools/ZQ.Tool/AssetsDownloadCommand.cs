/*
 * Fills a download cache by running the asset loader frame by frame on a headless engine. Run
 * checks the arguments, writes a temporary content folder holding two settings files, starts the
 * host on that folder and passes the package names to a Session. The Session initialises the
 * loader, puts dependencies before the packages that need them, and downloads the missing ones one
 * at a time. Loader callbacks only set local variables, which RunUntil polls after each engine
 * step. The platform, the server address and the loader are static state, so they are set before
 * the Session runs and the loader is released while the host still exists.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Hosting;
using ZQ.AssetBundle;

namespace ZQ.Tool;

/// <summary><c>zq assets download</c>: runs the real asset loader with the network back-end on a headless engine to fill a download cache.</summary>
/// <remarks>
/// The named packages and their dependencies (dependencies first) are downloaded into the cache, each checked by the
/// manifest's size and hash; one line per package says <c>downloaded NAME SIZE HASH</c> or <c>cached NAME</c>. A
/// failure prints the layer's error kind and the package and exits 1. Frames advance with the real clock, so the
/// stall time-out is in seconds.
/// </remarks>
public sealed class AssetsDownloadCommand : ICommand
{
    public string Name => "download";

    public string Summary => "download packages and their dependencies into a cache";

    public string Description =>
        "Reads the custom manifest at URL/F/V/P/CustomPManifest and downloads each PACKAGE and its dependencies into the\n" +
        "download cache under DIR (DIR/DownloadCache), as the game's network back-end does. Prints one line per package:\n" +
        "  downloaded NAME SIZE HASH    or    cached NAME\n" +
        "and exits 0; on a failure prints \"error KIND NAME\" (KIND: NotFound, Null, Timeout, NotConnected), says the URL\n" +
        "and the cause on standard error, and exits 1. A package whose dependency the manifest does not list fails.\n" +
        "Once a package's new version is checked and stored, its other versions are removed from the cache.\n" +
        "With --json each line is an object instead: {\"event\":\"downloaded\",\"name\":…,\"size\":…,\"hash\":…},\n" +
        "{\"event\":\"cached\",\"name\":…} or {\"event\":\"error\",\"kind\":…,\"name\":…}.";

    public IReadOnlyList<Symbol> Parameters =>
    [
        CommandLine.Value("--server", "URL", "the content server's base address (http or https)", required: true),
        .. ContentLayout.Options("the package folder segment"),
        CommandLine.Value("--cache", "DIR", "the data folder whose download cache is filled", required: true),
        CommandLine.Value("--ext", "E", "the package file-name extension"),
        CommandLine.Value("--timeout", "S", "seconds a download may stand still before it fails (default 20)"),
        JsonLines.Switch,
        CommandLine.Words("PACKAGE", "the packages to download, each with its dependencies", least: 1),
    ];

    public int Run(CommandLine line, ToolConsole console)
    {
        if (line.Positionals.Count == 0)
            throw new UsageException("assets download needs at least one PACKAGE");
        var server = line.Require("--server");
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"--server must be an http or https URL, not \"{server}\"");
        if (!server.EndsWith('/'))
            server += "/";
        var folder = ContentLayout.Segment(line, "--folder");
        var version = ContentLayout.Segment(line, "--version");
        var platform = ContentLayout.Platform(line);
        var cache = line.Require("--cache");
        var extension = line.Get("--ext") ?? "";
        // Refusing separators, colons and ".." keeps the suffix from changing the folder of the
        // name it is added to: ".pkg" passes, "../x" does not. Empty, the default, passes.
        if (extension.IndexOfAny(['/', '\\', ':']) >= 0 || extension.Contains("..", StringComparison.Ordinal))
            throw new UsageException($"--ext must be a file-name suffix, not \"{extension}\"");
        // Parsed with the invariant culture, so "2.5" means the same on every machine and "2,5" is
        // refused. Zero, negative numbers and NaN fail the > 0 test.
        var timeout = line.Get("--timeout") is { } t
            ? float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : throw new UsageException($"--timeout must be a positive number of seconds, not \"{t}\"")
            : 20f;
        // All names are checked before the first download, so a bad last name cannot leave a run
        // half done.
        foreach (var name in line.Positionals)
        {
            if (!CustomAssetBundleManifest.IsValidName(name))
                throw new UsageException($"\"{name}\" is not a valid package name");
        }

        // A fresh folder for each run keeps its settings apart from the cache and from runs going
        // on at the same time.
        var content = Directory.CreateTempSubdirectory("zq-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "Resources"));
            File.WriteAllText(Path.Combine(content, "Resources", AssetBundleConfig.ConfigName + ".json"), JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["loadType"] = (int)LoadType.Network,
                ["assetBundleFolderName"] = folder,
                ["defaultServerAddress"] = server,
                ["timeOutSeconds"] = timeout,
                ["defaultAssetVersion"] = version,
                ["filenameExtension"] = extension,
            }));
            // The layer logs through the framework's log, which reads its switch from the basic configuration.
            File.WriteAllText(Path.Combine(content, "Resources", BasicConfig.ConfigName + ".json"), """{"isDebugMode":false}""");
            Directory.CreateDirectory(cache);
            using var host = new HeadlessHost(new EngineOptions { DataDir = Path.GetFullPath(cache), ContentRoot = content });
            // Both are static, so they must be in place before the Session initialises the loader.
            AssetBundleUtil.SetPlatformForAssetBundles(platform);
            AssetBundleUtil.ResourceServerAddress = server;
            try
            {
                return new Session(host, console, line.Has("--json")).Run(line.Positionals);
            }
            finally
            {
                // This runs on success and on failure, before the using declaration disposes the
                // host, because the host's scope is the enclosing try block. The release and the
                // one frame after it therefore still have a live engine.
                AssetLoader.Release();
                host.Step();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File errors from the setup or the session end here with exit code 1; a
            // UsageException is not caught and goes on to the caller.
            console.Error.WriteLine($"zq: assets download: {e.Message}");
            return ExitCode.Failed;
        }
        finally
        {
            // The host is already disposed at this point. An IOException while deleting is
            // dropped, so a leftover temporary folder does not replace the run's own result.
            try
            {
                Directory.Delete(content, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One run of the loader: frames advance with the real clock until each step ends.</summary>
    private sealed class Session(HeadlessHost host, ToolConsole console, bool json)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// The clock reading at the previous frame; it starts at zero, so the first frame covers
        /// the time since the session was made.
        /// </summary>
        private TimeSpan last;

        /// <summary>
        /// Stops at the first failure: later packages are not tried, while result lines already
        /// printed stand.
        /// </summary>
        public int Run(IReadOnlyList<string> packages)
        {
            AssetBundleException? failure = null;
            var ready = false;
            // The later downloads set the same failure variable. A failure here returns at once,
            // so it is null when the first download starts.
            AssetLoader.Initialize(() => ready = true, e => failure = e);
            RunUntil(() => ready || failure != null);
            if (failure != null)
                return Fail(failure, "manifest");
            var manifest = AssetLoader.Loader.Manifest!;

            // Dependencies first, each package once, so every line reports one package's own transfer.
            var order = new List<string>();
            foreach (var name in packages)
            {
                // The manifest is asked in lower case, and result lines show that form; the error
                // for an unlisted name keeps the user's spelling.
                var lower = name.ToLowerInvariant();
                if (manifest.GetInfo(lower) == null)
                    return Fail(new AssetBundleException(ErrorType.Null, $"\"{name}\" is not in the manifest"), name);
                // If a needs b and c, and c is also named on the command line, c is added once,
                // ahead of a, and its second appearance is skipped.
                foreach (var d in manifest.GetAllDependencies(lower).Append(lower))
                {
                    if (!order.Contains(d))
                        order.Add(d);
                }
            }
            // A snapshot taken before the first download, so the bar's total and the loop below
            // agree on what is to be fetched. With nothing missing there is no bar, hence the null
            // checks on it.
            var missing = order.Where(n => !AssetLoader.IsAlreadyDownloaded(n, false)).ToList();
            using var bar = missing.Count > 0 ? console.Progress("download", missing.Sum(n => manifest.GetAssetBundleFileSize(n)), json) : null;
            long finished = 0;
            foreach (var name in order)
            {
                if (!missing.Contains(name))
                {
                    JsonLines.Result(console, json, $"cached {name}", "cached", new JsonObject { ["name"] = name });
                    continue;
                }
                var size = manifest.GetAssetBundleFileSize(name);
                var done = false;
                var entry = AssetLoader.Loader.Download(name, () => done = true, e => failure = e);
                RunUntil(() =>
                {
                    // Bytes of finished packages plus this one's share: 300 finished and half of a
                    // 100-byte package report 350. The cast to double matters because a float
                    // cannot hold every byte count above 16,777,216. A null entry counts as no
                    // progress.
                    bar?.Report(finished + (long)(size * (double)(entry?.Progress ?? 0f)));
                    return done || failure != null;
                });
                if (failure != null)
                {
                    // The bar stops where the failure left it: a failed run never shows 100 %.
                    bar?.Stop();
                    return Fail(failure, name);
                }
                // Counts the whole package, since the last poll may have reported less than its
                // full size.
                finished += size;
                bar?.Report(finished);
                var hash = manifest.GetAssetBundleHash(name);
                JsonLines.Result(console, json, string.Create(CultureInfo.InvariantCulture, $"downloaded {name} {size} {hash}"),
                    "downloaded", new JsonObject { ["name"] = name, ["size"] = size, ["hash"] = hash.ToString() });
            }
            return ExitCode.Ok;
        }

        /// <summary>
        /// Returns the exit code so that callers can return it directly. Standard output is flushed
        /// first, so on a shared terminal the result line comes before its cause.
        /// </summary>
        private int Fail(AssetBundleException failure, string what)
        {
            JsonLines.Result(console, json, $"error {failure.ErrorType} {what}", "error", new JsonObject { ["kind"] = failure.ErrorType.ToString(), ["name"] = what });
            console.Out.Flush();
            console.Error.WriteLine($"zq assets download: {what}: {failure.ErrorType}: {failure.Reason ?? "no cause given"}");
            return ExitCode.Failed;
        }

        /// <summary>
        /// Tests the condition after a step, so at least one frame runs even if it already holds.
        /// There is no time limit here: the loop ends when a callback makes the condition true.
        /// </summary>
        private void RunUntil(Func<bool> condition)
        {
            while (true)
            {
                var now = clock.Elapsed;
                // The frame lasts as long as really passed since the previous one, the sleep below
                // included, but at least 0.1 ms, so the engine is never given a zero step.
                host.TimeStep = (float)Math.Max((now - last).TotalSeconds, 1e-4);
                last = now;
                host.Step();
                if (condition())
                    return;
                Thread.Sleep(5);
            }
        }
    }
}
