/*
 * Packs small source trees through the tool and checks the files, manifest and messages that
 * result. Package writes one source folder, SampleTree builds a four-package graph from it, and
 * Pack runs the command with the usual options plus any extras. Successful runs are verified by
 * reading the output back, through the dump command, the content loader or the raw bytes. The
 * other tests expect bad sources to fail with a reason and bad options to count as usage errors.
 */
using System.Text.Json;
using Engine;
using Engine.Content;

namespace ZQ.Tool.Tests;

public sealed class PackCommandTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zq-pack-" + Guid.NewGuid().ToString("N"));

    public PackCommandTests()
    {
        Directory.CreateDirectory(root);
    }

    /// <summary>
    /// Comes into being with the first Package call; the last test relies on it not existing.
    /// </summary>
    private string Src => Path.Combine(root, "src");

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// A null packJson writes no pack.json at all, which differs from an empty object. File paths
    /// may contain folders, such as sub/more.txt.
    /// </summary>
    private void Package(string name, string? packJson, params (string Path, string Text)[] files)
    {
        var dir = Path.Combine(Src, name);
        Directory.CreateDirectory(dir);
        if (packJson != null)
            File.WriteAllText(Path.Combine(dir, "pack.json"), packJson);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    // a on b and c, b on d.
    private void SampleTree()
    {
        // The only package here that sets byPlatform and scenes, so reading those back shows they
        // were carried over and not defaulted.
        Package("a", """{"dependencies": ["b", "c"], "byPlatform": true, "scenes": ["level"]}""", ("a.json", """{"v":1}"""), ("sub/more.txt", "text"));
        Package("b", """{"dependencies": ["d"]}""", ("b.txt", "bee"));
        // No pack.json here and an empty object for d: both must pack as having no dependencies.
        Package("c", null, ("c.bin", "sea"));
        Package("d", """{}""", ("d.txt", "dee"));
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(args, new ToolConsole(output, error, errorIsTerminal: false));
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Extras go at the end, after a complete set of required options.
    /// </summary>
    private (int Code, string Out, string Err) Pack(string outDir, params string[] extra) =>
        Run(["pack", "--src", Src, "--out", outDir, "--folder", "AssetBundles", "--version", "1", "--platform", "Linux", .. extra]);

    [Fact]
    public void Pack_then_dump_round_trips_a_tree_in_the_loaders_layout()
    {
        SampleTree();
        var outDir = Path.Combine(root, "out");

        var (code, output, error) = Pack(outDir, "--ext", ".pkg", "--manifest-ext", ".bin");
        Assert.True(code == ExitCode.Ok, error);
        var target = Path.Combine(outDir, "AssetBundles", "1", "Linux");
        // The name is Custom, the platform, then Manifest, with the --manifest-ext value added;
        // the packages take --ext instead.
        var manifestPath = Path.Combine(target, "CustomLinuxManifest.bin");
        Assert.True(File.Exists(manifestPath));
        Assert.Contains("packed a ", output);

        var dump = Run("manifest", "dump", manifestPath);
        Assert.Equal(ExitCode.Ok, dump.Code);
        var packages = JsonDocument.Parse(dump.Out).RootElement.EnumerateArray().ToArray();
        // Listed by name, not dependencies first, which would put d before b.
        Assert.Equal(["a", "b", "c", "d"], packages.Select(p => p.GetProperty("name").GetString()));
        foreach (var p in packages)
        {
            var bytes = File.ReadAllBytes(Path.Combine(target, p.GetProperty("name").GetString() + ".pkg"));
            // Hash and size describe the package file as written, so they can be recomputed from
            // its bytes.
            Assert.Equal(Hash128.Compute(bytes).ToString(), p.GetProperty("hash").GetString());
            Assert.Equal(bytes.Length, p.GetProperty("size").GetInt64());
        }
        // Direct dependencies only: a reaches d through b, but d is not listed for it.
        Assert.Equal(["b", "c"], packages[0].GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()));
        Assert.Equal(["d"], packages[1].GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()));
        Assert.True(packages[0].GetProperty("byPlatform").GetBoolean());
        Assert.False(packages[1].GetProperty("byPlatform").GetBoolean());
        Assert.Matches("^[0-9a-f]{32}$", packages[2].GetProperty("hash").GetString());

        var a = ContentPackage.LoadFromFile(Path.Combine(target, "a.pkg"));
        // Asset names are relative paths without the extension, and pack.json does not become an
        // asset.
        Assert.Equal(["a", "sub/more"], a.GetAllAssetNames());
        Assert.Equal("text", a.LoadAsset<string>("sub/more"));
        // The type follows the file extension: a.json gives Json here, and c.bin gives Bytes
        // below.
        Assert.Equal(ContentAssetType.Json, a.Assets[0].Type);
        Assert.Equal(["level"], a.GetAllSceneNames());
        Assert.Equal(ContentAssetType.Bytes, ContentPackage.LoadFromFile(Path.Combine(target, "c.pkg")).Assets[0].Type);
    }

    [Fact]
    public void Json_lines_give_each_package_as_written_and_the_manifest()
    {
        SampleTree();
        var outDir = Path.Combine(root, "out");

        var (code, output, error) = Pack(outDir, "--json");

        Assert.True(code == ExitCode.Ok, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        var target = Path.Combine(outDir, "AssetBundles", "1", "Linux");
        // The manifest line has no name, so Trim removes the space left after its event.
        Assert.Equal(["packed a", "packed b", "packed c", "packed d", "manifest"],
            lines.Select(l => (l.GetProperty("event").GetString() + " " + (l.TryGetProperty("name", out var n) ? n.GetString() : "")).Trim()));
        foreach (var l in lines[..4])
        {
            // Without --ext the file name is the bare package name.
            var bytes = File.ReadAllBytes(Path.Combine(target, l.GetProperty("name").GetString()!));
            Assert.Equal(bytes.Length, l.GetProperty("size").GetInt64());
            Assert.Equal(Hash128.Compute(bytes).ToString(), l.GetProperty("hash").GetString());
        }
        Assert.Equal(4, lines[4].GetProperty("packages").GetInt32());
        Assert.True(File.Exists(lines[4].GetProperty("path").GetString()));
        Assert.Equal("", error);
    }

    [Fact]
    public void Two_files_that_would_be_one_asset_are_refused()
    {
        // Both files lose their extension and would become the asset f.
        Package("x", null, ("f.txt", "one"), ("f.json", "{}"));

        var (code, _, error) = Pack(Path.Combine(root, "out"));

        Assert.Equal(ExitCode.Failed, code);
        Assert.Contains("the package \"x\"", error);
    }

    [Fact]
    public void The_same_input_gives_the_same_bytes()
    {
        // One source tree packed into two folders. An output path, a time or an unstable file
        // order written into a package would make the bytes differ.
        SampleTree();
        Assert.Equal(ExitCode.Ok, Pack(Path.Combine(root, "one")).Code);
        Assert.Equal(ExitCode.Ok, Pack(Path.Combine(root, "two")).Code);

        var one = Path.Combine(root, "one", "AssetBundles", "1", "Linux");
        var two = Path.Combine(root, "two", "AssetBundles", "1", "Linux");
        var names = Directory.GetFiles(one).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // Ordinal order puts the capital C before the lower-case names.
        Assert.Equal(["CustomLinuxManifest", "a", "b", "c", "d"], names);
        foreach (var name in names)
            Assert.Equal(File.ReadAllBytes(Path.Combine(one, name)), File.ReadAllBytes(Path.Combine(two, name)));
    }

    [Theory]
    [InlineData("Upper", null, "lower case")]
    [InlineData("a..b", null, "not a valid package name")]
    [InlineData("x", """{"dependencies": ["nowhere"]}""", "\"nowhere\" of \"x\" is not a package")]
    [InlineData("x", """{"dependencies": ["x"]}""", "depends on itself")]
    [InlineData("x", """{"dependencies": ["d", "d"]}""", "twice")]
    [InlineData("x", """{"deps": []}""", "\"deps\" is not one of")]
    [InlineData("x", """{"dependencies": [""", "not valid JSON")]
    public void Bad_sources_are_refused_with_a_clear_message_and_nothing_is_written(string name, string? packJson, string message)
    {
        // A valid d is present in each row, so the repeated "d" fails for being listed twice and
        // not for being unknown.
        Package("d", null, ("d.txt", "dee"));
        Package(name, packJson, ("f.txt", "eff"));
        var outDir = Path.Combine(root, "out");

        var (code, _, error) = Pack(outDir);

        Assert.Equal(ExitCode.Failed, code);
        Assert.Contains(message, error);
        // Even the valid d must not have been written, so the sources have to be checked before
        // the output folder is created.
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void A_dependency_cycle_is_refused()
    {
        // Packages with no files besides pack.json are enough, as the cycle is what gets reported.
        Package("p", """{"dependencies": ["q"]}""");
        Package("q", """{"dependencies": ["r"]}""");
        Package("r", """{"dependencies": ["p"]}""");

        var (code, _, error) = Pack(Path.Combine(root, "out"));

        Assert.Equal(ExitCode.Failed, code);
        // The message walks the chain from p and repeats p at the end to show where it closes.
        Assert.Contains("cycle: p -> q -> r -> p", error);
    }

    [Theory]
    [InlineData("--folder", "../up")]
    [InlineData("--platform", "a/b")]
    [InlineData("--ext", "/x")]
    public void Options_that_would_leave_the_output_folder_are_bad_usage(string option, string value)
    {
        SampleTree();
        var args = new List<string> { "pack", "--src", Src, "--out", Path.Combine(root, "out"), "--folder", "F", "--version", "1", "--platform", "Linux" };
        // For --folder and --platform the index is found and the value after it is replaced. --ext
        // is not in the list, so IndexOf gives -1 and the pair is appended.
        var i = args.IndexOf(option);
        if (i >= 0)
            args[i + 1] = value;
        else
            args.AddRange([option, value]);

        // Usage rather than Failed: the sources are valid, so the option value alone causes the
        // refusal.
        Assert.Equal(ExitCode.Usage, Run(args.ToArray()).Code);
    }

    [Fact]
    public void Missing_options_are_bad_usage_and_a_missing_source_fails()
    {
        Assert.Equal(ExitCode.Usage, Run("pack", "--src", Src).Code);
        // The options are complete here but no Package call has made the source folder, so this is
        // a failure at work and not bad usage.
        Assert.Equal(ExitCode.Failed, Pack(Path.Combine(root, "out")).Code);
    }
}
