using System.CommandLine;
using Engine.Core;
using ZQ.AssetBundle;

namespace ZQ.Tool;

/// <summary>The options that name where packages live, <c>F/V/P/</c>, shared by the commands that write or fetch them.</summary>
internal static class ContentLayout
{
    /// <summary>The platform folders the loader knows, in the order the help lists them.</summary>
    public static readonly string[] PlatformFolders = Enum.GetValues<RuntimePlatform>()
        .Select(AssetBundleUtil.GetPlatformFolderForAssetBundles).OfType<string>().Distinct().ToArray();

    /// <summary><c>--folder</c>, <c>--version</c> and <c>--platform</c>, all required.</summary>
    public static IEnumerable<Symbol> Options(string folderDescription) =>
    [
        CommandLine.Value("--folder", "F", folderDescription, required: true),
        CommandLine.Value("--version", "V", "the version folder", required: true),
        CommandLine.Value("--platform", "P", $"the platform folder ({string.Join(", ", PlatformFolders)})", required: true),
    ];

    /// <summary>The option's value as one folder name; bad usage when it would leave the folder or is empty.</summary>
    public static string Segment(CommandLine line, string option)
    {
        var value = line.Require(option);
        if (!CustomAssetBundleManifest.IsValidName(value) || value.Contains('/') || value is ".")
            throw new UsageException($"{option} must be one folder name, not \"{value}\"");
        return value;
    }

    /// <summary>The platform <c>--platform</c> names; bad usage for a folder the loader would never ask for.</summary>
    public static RuntimePlatform Platform(CommandLine line)
    {
        var folder = Segment(line, "--platform");
        return Enum.GetValues<RuntimePlatform>().Where(p => AssetBundleUtil.GetPlatformFolderForAssetBundles(p) == folder).Cast<RuntimePlatform?>().FirstOrDefault()
            ?? throw new UsageException($"--platform must be one of {string.Join(", ", PlatformFolders)}, not \"{folder}\"");
    }
}
