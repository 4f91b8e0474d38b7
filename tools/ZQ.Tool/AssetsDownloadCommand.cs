using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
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
[SubCommand]
public sealed class AssetsDownloadCommand : ICommand
{
    public string Name => "download";

    public string Summary => "download packages and their dependencies into a cache";

    public string Usage =>
        "usage: zq assets download --server URL --folder F --version V --platform P --cache DIR [--ext E] [--timeout S] PACKAGE...\n\n" +
        "Reads the custom manifest at URL/F/V/P/CustomPManifest and downloads each PACKAGE and its dependencies into the\n" +
        "download cache under DIR (DIR/DownloadCache), as the game's network back-end does. Prints one line per package:\n" +
        "  downloaded NAME SIZE HASH    or    cached NAME\n" +
        "and exits 0; on a failure prints \"error KIND NAME\" (KIND: NotFound, Null, Timeout, NotConnected), says the URL\n" +
        "and the cause on standard error, and exits 1. A package whose dependency the manifest does not list fails.\n" +
        "Once a package's new version is checked and stored, its other versions are removed from the cache.\n\n" +
        "  --server URL   the content server's base address (http or https)\n" +
        "  --folder F     the package folder segment\n" +
        "  --version V    the version folder\n" +
        "  --platform P   the platform folder (Linux, Windows, OSX, Android, iOS, WebGL)\n" +
        "  --cache DIR    the data folder whose download cache is filled\n" +
        "  --ext E        the package file-name extension\n" +
        "  --timeout S    seconds a download may stand still before it fails (default 20)";

    public int Run(IReadOnlyList<string> args, ToolConsole console)
    {
        var line = CommandLine.Parse(args, ["--server", "--folder", "--version", "--platform", "--cache", "--ext", "--timeout"]);
        if (line.Positionals.Count == 0)
            throw new UsageException("assets download needs at least one PACKAGE");
        var server = line.Require("--server");
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"--server must be an http or https URL, not \"{server}\"");
        if (!server.EndsWith('/'))
            server += "/";
        var folder = Segment(line, "--folder");
        var version = Segment(line, "--version");
        var platformFolder = Segment(line, "--platform");
        var platform = Enum.GetValues<RuntimePlatform>().Where(p => AssetBundleUtil.GetPlatformFolderForAssetBundles(p) == platformFolder).Cast<RuntimePlatform?>().FirstOrDefault()
            ?? throw new UsageException($"--platform must be one of Linux, Windows, OSX, Android, iOS, WebGL, not \"{platformFolder}\"");
        var cache = line.Require("--cache");
        var extension = line.Get("--ext") ?? "";
        if (extension.IndexOfAny(['/', '\\', ':']) >= 0 || extension.Contains("..", StringComparison.Ordinal))
            throw new UsageException($"--ext must be a file-name suffix, not \"{extension}\"");
        var timeout = line.Get("--timeout") is { } t
            ? float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : throw new UsageException($"--timeout must be a positive number of seconds, not \"{t}\"")
            : 20f;
        foreach (var name in line.Positionals)
        {
            if (!CustomAssetBundleManifest.IsValidName(name))
                throw new UsageException($"\"{name}\" is not a valid package name");
        }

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
            AssetBundleUtil.SetPlatformForAssetBundles(platform);
            AssetBundleUtil.ResourceServerAddress = server;
            try
            {
                return new Session(host, console).Run(line.Positionals);
            }
            finally
            {
                AssetLoader.Release();
                host.Step();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"zq: assets download: {e.Message}");
            return ExitCode.Failed;
        }
        finally
        {
            try
            {
                Directory.Delete(content, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Segment(CommandLine line, string option)
    {
        var value = line.Require(option);
        if (!CustomAssetBundleManifest.IsValidName(value) || value.Contains('/') || value is ".")
            throw new UsageException($"{option} must be one folder name, not \"{value}\"");
        return value;
    }

    /// <summary>One run of the loader: frames advance with the real clock until each step ends.</summary>
    private sealed class Session(HeadlessHost host, ToolConsole console)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private TimeSpan last;

        public int Run(IReadOnlyList<string> packages)
        {
            AssetBundleException? failure = null;
            var ready = false;
            AssetLoader.Initialize(() => ready = true, e => failure = e);
            RunUntil(() => ready || failure != null);
            if (failure != null)
                return Fail(failure, "manifest");
            var manifest = AssetLoader.Loader.Manifest!;

            // Dependencies first, each package once, so every line reports one package's own transfer.
            var order = new List<string>();
            foreach (var name in packages)
            {
                var lower = name.ToLowerInvariant();
                if (manifest.GetInfo(lower) == null)
                    return Fail(new AssetBundleException(ErrorType.Null, $"\"{name}\" is not in the manifest"), name);
                foreach (var d in manifest.GetAllDependencies(lower).Append(lower))
                {
                    if (!order.Contains(d))
                        order.Add(d);
                }
            }
            var missing = order.Where(n => !AssetLoader.IsAlreadyDownloaded(n, false)).ToList();
            using var bar = missing.Count > 0 ? console.Progress("download", missing.Sum(n => manifest.GetAssetBundleFileSize(n))) : null;
            long finished = 0;
            foreach (var name in order)
            {
                if (!missing.Contains(name))
                {
                    console.Out.WriteLine($"cached {name}");
                    continue;
                }
                var size = manifest.GetAssetBundleFileSize(name);
                var done = false;
                var entry = AssetLoader.Loader.Download(name, () => done = true, e => failure = e);
                RunUntil(() =>
                {
                    bar?.Report(finished + (long)(size * (double)(entry?.Progress ?? 0f)));
                    return done || failure != null;
                });
                if (failure != null)
                {
                    // The bar stops where the failure left it: a failed run never shows 100 %.
                    bar?.Stop();
                    return Fail(failure, name);
                }
                finished += size;
                bar?.Report(finished);
                console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"downloaded {name} {size} {manifest.GetAssetBundleHash(name)}"));
            }
            return ExitCode.Ok;
        }

        private int Fail(AssetBundleException failure, string what)
        {
            console.Out.WriteLine($"error {failure.ErrorType} {what}");
            console.Out.Flush();
            console.Error.WriteLine($"zq assets download: {what}: {failure.ErrorType}: {failure.Reason ?? "no cause given"}");
            return ExitCode.Failed;
        }

        private void RunUntil(Func<bool> condition)
        {
            while (true)
            {
                var now = clock.Elapsed;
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
