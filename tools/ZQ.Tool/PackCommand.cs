using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Content;
using ZQ.AssetBundle;

namespace ZQ.Tool;

/// <summary><c>zq pack</c>: builds content packages and the custom manifest from a folder of package folders.</summary>
/// <remarks>
/// Each sub-folder of the source is one package, named after the folder: its files as assets (named by their path
/// without extension, typed by extension), plus an optional <c>pack.json</c>
/// (<c>{"dependencies": ["name", ...], "byPlatform": false, "scenes": ["name", ...]}</c>). Packages are written by the
/// engine's deterministic package writer, so the same input always gives the same bytes and hashes. Nothing is written
/// until every package and the manifest have been built and checked.
/// </remarks>
public sealed class PackCommand : ICommand
{
    /// <summary>The file in a package folder that describes the package rather than belonging to it.</summary>
    public const string PackFileName = "pack.json";

    public string Name => "pack";

    public string Summary => "build content packages and their custom manifest";

    public string Description =>
        "Each sub-folder of --src is a package named after it (lower case): its files, and an optional pack.json\n" +
        "  {\"dependencies\": [\"other\", ...], \"byPlatform\": false, \"scenes\": [\"name\", ...]}\n" +
        "Each file is an asset named by its path without extension: .json records, .png textures, .wav/.ogg sounds,\n" +
        ".txt text, anything else bytes.\n" +
        "Writes the packages (NAME + --ext) and CustomPManifest (+ --manifest-ext) into OUT/F/V/P/, the layout the\n" +
        "asset loader asks a content server or the shipped-files folder for. The same input gives the same bytes.\n" +
        "Prints \"packed NAME SIZE HASH\" per package and \"manifest PATH N packages\"; with --json the same as\n" +
        "{\"event\":\"packed\",\"name\":…,\"size\":…,\"hash\":…} and {\"event\":\"manifest\",\"path\":…,\"packages\":…}.";

    public IReadOnlyList<Symbol> Parameters =>
    [
        CommandLine.Value("--src", "DIR", "the folder of package folders", required: true),
        CommandLine.Value("--out", "DIR", "the root to write under", required: true),
        .. ContentLayout.Options("the package folder segment (the configuration's assetBundleFolderName)"),
        JsonLines.Switch,
        CommandLine.Value("--ext", "E", "appended to each package's file name (the configuration's filenameExtension)"),
        CommandLine.Value("--manifest-ext", "E", "appended to the manifest's file name (the configuration's customManifestExtension)"),
    ];

    public int Run(CommandLine line, ToolConsole console)
    {
        if (line.Positionals.Count > 0)
            throw new UsageException($"pack takes no words besides its options, not \"{line.Positionals[0]}\"");
        var source = line.Require("--src");
        var output = line.Require("--out");
        var folder = ContentLayout.Segment(line, "--folder");
        var version = ContentLayout.Segment(line, "--version");
        // A folder the loader never asks for would be written without a word and never found.
        var platform = AssetBundleUtil.GetPlatformFolderForAssetBundles(ContentLayout.Platform(line))!;
        var extension = Suffix(line, "--ext");
        var manifestExtension = Suffix(line, "--manifest-ext");
        if (!Directory.Exists(source))
        {
            console.Error.WriteLine($"zq: pack: the source folder {source} does not exist");
            return ExitCode.Failed;
        }

        try
        {
            var packages = ReadSources(source);
            var built = new List<(PackageSource Source, byte[] Bytes)>();
            var json = line.Has("--json");
            using (var bar = console.Progress("pack", packages.Count, json))
            {
                foreach (var package in packages)
                {
                    built.Add((package, BuildPackage(package)));
                    bar.Advance();
                }
            }
            var manifest = new CustomAssetBundleManifest();
            foreach (var (package, bytes) in built)
                manifest.Add(package.Name, package.Dependencies, Hash128.Compute(bytes), bytes.LongLength, package.ByPlatform);
            byte[] manifestBytes;
            try
            {
                manifestBytes = manifest.ToBytes();
            }
            catch (InvalidOperationException e)
            {
                throw new PackException(e.Message);
            }

            var target = Path.Combine(output, folder, version, platform);
            Directory.CreateDirectory(target);
            foreach (var (package, bytes) in built)
            {
                WriteFile(Path.Combine(target, package.Name + extension), bytes);
                var hash = manifest.GetAssetBundleHash(package.Name);
                JsonLines.Result(console, json, string.Create(CultureInfo.InvariantCulture, $"packed {package.Name} {bytes.Length} {hash}"),
                    "packed", new JsonObject { ["name"] = package.Name, ["size"] = bytes.Length, ["hash"] = hash.ToString() });
            }
            var manifestPath = Path.Combine(target, "Custom" + platform + "Manifest" + manifestExtension);
            WriteFile(manifestPath, manifestBytes);
            JsonLines.Result(console, json, $"manifest {manifestPath} {built.Count} packages",
                "manifest", new JsonObject { ["path"] = manifestPath, ["packages"] = built.Count });
            return ExitCode.Ok;
        }
        catch (PackException e)
        {
            console.Error.WriteLine($"zq: pack: {e.Message}");
            return ExitCode.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Error.WriteLine($"zq: pack: {e.Message}");
            return ExitCode.Failed;
        }
    }

    /// <summary>Every package folder of <paramref name="source"/>, in name order, with its files and its pack.json read.</summary>
    internal static List<PackageSource> ReadSources(string source)
    {
        var packages = new List<PackageSource>();
        // GetDirectories promises no order, so the ordinal sort fixes the order in which packages
        // enter the manifest. Files lying directly in the source folder are not looked at, and a
        // source without sub-folders gives an empty list.
        foreach (var dir in Directory.GetDirectories(source).OrderBy(d => d, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (!CustomAssetBundleManifest.IsValidName(name))
                throw new PackException($"\"{name}\" is not a valid package name: it must not contain \"..\", \"\\\" or \":\"");
            // Upper case is refused rather than converted, so the folder, the package file and the
            // manifest entry share one spelling.
            if (name != name.ToLowerInvariant())
                throw new PackException($"the package name \"{name}\" must be lower case: the loader lower-cases every name it looks up");
            var (dependencies, byPlatform, scenes) = ReadPackFile(Path.Combine(dir, PackFileName), name);
            // Paths are made relative with "/" before filtering and sorting, so entry names and
            // their order are the same on every platform. The filter compares the whole relative
            // path: "pack.json" at the top is left out, but "sub/pack.json" is packed as an
            // ordinary asset.
            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Where(f => f != PackFileName)
                .OrderBy(f => f, StringComparer.Ordinal)
                .Select(f => new PackageFile(f, File.ReadAllBytes(Path.Combine(dir, f))))
                .ToArray();
            packages.Add(new PackageSource(name, dependencies, byPlatform, files, scenes));
        }
        return packages;
    }

    /// <summary>The package file of one package: each file an asset, then the scenes its pack.json lists.</summary>
    internal static byte[] BuildPackage(PackageSource package)
    {
        // Files are added in the order ReadSources sorted them and scenes in the order pack.json
        // lists them. An ArgumentException from the writer is rethrown with the package's name, so
        // the user can tell which folder to look at.
        var writer = new ContentPackageWriter(package.Name);
        try
        {
            foreach (var file in package.Files)
                writer.AddAsset(AssetName(file.EntryPath), TypeOf(file.EntryPath), file.Bytes, file.EntryPath);
            foreach (var scene in package.Scenes)
                writer.AddScene(scene);
        }
        catch (ArgumentException e)
        {
            throw new PackException($"the package \"{package.Name}\": {e.Message}");
        }
        return writer.ToArray();
    }

    private static string AssetName(string entryPath)
    {
        // The dot must come after the first character of the last path part. "ui/icon.png" has its
        // dot at 7 and its slash at 2, and 7 > 3 gives "ui/icon". "ui/.keep" has its dot at 3,
        // which is not above 3, so the name stays whole; so does "v1.2/readme", whose only dot is
        // in the folder.
        var dot = entryPath.LastIndexOf('.');
        return dot > entryPath.LastIndexOf('/') + 1 ? entryPath[..dot] : entryPath;
    }

    /// <summary>
    /// Case is ignored, so "A.PNG" is a texture; a file with no extension falls to Bytes.
    /// </summary>
    private static ContentAssetType TypeOf(string entryPath) => Path.GetExtension(entryPath).ToLowerInvariant() switch
    {
        ".json" => ContentAssetType.Json,
        ".png" => ContentAssetType.Texture,
        ".wav" or ".ogg" => ContentAssetType.Audio,
        ".txt" => ContentAssetType.Text,
        _ => ContentAssetType.Bytes,
    };

    private static (string[] Dependencies, bool ByPlatform, string[] Scenes) ReadPackFile(string path, string package)
    {
        // The file is optional: without it the package has no dependencies and no scenes, and is
        // not by platform.
        if (!File.Exists(path))
            return ([], false, []);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new PackException($"{package}/{PackFileName} must hold an object");
            var dependencies = new List<string>();
            var scenes = new List<string>();
            var byPlatform = false;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // The guards test the kind of the value as well as the name, so a known property
                // with the wrong kind, such as "byPlatform": "yes", lands in default and is
                // rejected just like a misspelt name.
                switch (property.Name)
                {
                    case "dependencies" when property.Value.ValueKind == JsonValueKind.Array:
                        foreach (var d in property.Value.EnumerateArray())
                        {
                            var dependency = d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new PackException($"{package}/{PackFileName}: every dependency is a name");
                            if (dependency == package)
                                throw new PackException($"the package \"{package}\" depends on itself");
                            // The comparison is exact and case-sensitive, and the list keeps the
                            // order of pack.json, which is the order passed to the manifest.
                            if (dependencies.Contains(dependency))
                                throw new PackException($"{package}/{PackFileName} lists \"{dependency}\" twice");
                            dependencies.Add(dependency);
                        }
                        break;
                    case "scenes" when property.Value.ValueKind == JsonValueKind.Array:
                        foreach (var scene in property.Value.EnumerateArray())
                            scenes.Add(scene.ValueKind == JsonValueKind.String ? scene.GetString()! : throw new PackException($"{package}/{PackFileName}: every scene is a name"));
                        break;
                    case "byPlatform" when property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        byPlatform = property.Value.GetBoolean();
                        break;
                    default:
                        throw new PackException($"{package}/{PackFileName}: \"{property.Name}\" is not one of dependencies (names), byPlatform (true or false) or scenes (names)");
                }
            }
            return (dependencies.ToArray(), byPlatform, scenes.ToArray());
        }
        catch (JsonException e)
        {
            // Reached for text the parser rejects, including an empty file, a comment or a
            // trailing comma, since the parser runs with its default strict options.
            throw new PackException($"{package}/{PackFileName} is not valid JSON: {e.Message}");
        }
    }

    private static string Suffix(CommandLine line, string option)
    {
        // A suffix may be absent or empty, and then nothing is appended. It is joined straight
        // onto a file name, so separators, ":" and ".." are refused: ".bundle" passes, "/x" does
        // not.
        var value = line.Get(option) ?? "";
        if (value.IndexOfAny(['/', '\\', ':']) >= 0 || value.Contains("..", StringComparison.Ordinal))
            throw new UsageException($"{option} must be a file-name suffix, not \"{value}\"");
        return value;
    }

    // Beside the target and renamed over it, so a reader never sees half a file.
    private static void WriteFile(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        // Passing true lets a repeated run replace the file of the previous one; without it the
        // move would throw when the target exists.
        File.Move(temporary, path, true);
    }
}
