using System.Globalization;
using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>The package URL rules: platform folders and the base URL of every package, fixed once first built.</summary>
/// <remarks>
/// Set <see cref="AssetBundleConfig.AssetVersion"/> and <see cref="ResourceServerAddress"/> before the first package URL,
/// manifest URL or cache check is built: the base URL is cached the first time it is not null. Main thread only.
/// </remarks>
public static class AssetBundleUtil
{

    static AssetBundleUtil() => ProcessStatics.Register(() => ResetState());
    private static string? platformBaseUrl;
    private static string? platformFolder;
    private static bool platformFolderKnown;
    private static string? resourceServerAddress;

    /// <summary>The content server address set at run time; when none is set, the first network URL stores the configured default.</summary>
    public static string? ResourceServerAddress
    {
        get => resourceServerAddress;
        set => resourceServerAddress = value;
    }

    /// <summary>The folder of the running platform, computed on first use and cached.</summary>
    public static string? PlatformFolderForAssetBundles
    {
        get
        {
            if (!platformFolderKnown)
            {
                platformFolder = OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                    ? GetPlatformFolderForAssetBundles(AppInfo.Platform)
                    : null;
                platformFolderKnown = true;
            }
            return platformFolder;
        }
    }

    /// <summary>The base URL of every package, computed on first use and cached once it is not null.</summary>
    public static string? PlatformBaseUrl => platformBaseUrl ??= GetAssetBundleUrl();

    /// <summary>The folder name of <paramref name="platform"/>, or none for a platform that has no packages of its own.</summary>
    public static string? GetPlatformFolderForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        RuntimePlatform.MacOSDesktop => "OSX",
        RuntimePlatform.WindowsDesktop => "Windows",
        RuntimePlatform.LinuxDesktop => "Linux",
        _ => null,
    };

    /// <summary>Addresses the packages of <paramref name="platform"/> instead of the running platform's (a tool fetching a phone's content).</summary>
    /// <remarks>Call before the first package URL, manifest URL or cache check is built; the folder is fixed from then on.</remarks>
    /// <exception cref="ArgumentException">The platform has no packages of its own.</exception>
    public static void SetPlatformForAssetBundles(RuntimePlatform platform)
    {
        platformFolder = GetPlatformFolderForAssetBundles(platform)
            ?? throw new ArgumentException($"The platform {platform} has no package folder.", nameof(platform));
        platformFolderKnown = true;
        platformBaseUrl = null;
    }

    /// <summary>Builds the base URL of every package for the configured back-end; null without the configuration asset.</summary>
    public static string? GetAssetBundleUrl()
    {
        var config = AssetBundleConfig.Instance;
        if (config == null)
            return null;
        var folder = AssetBundleConfig.AssetBundleFolderName;
        var version = AssetBundleConfig.AssetVersion;
        var platform = PlatformFolderForAssetBundles ?? "";
        var folders = GameEngine.Current.Folders;
        switch (AssetBundleConfig.LoadType)
        {
            case LoadType.ResourcesLoad:
                return Format("file://{0}/{1}/{2}", folders.DataPath.Replace("Assets", folder, StringComparison.Ordinal), version, platform);
            case LoadType.AppContents:
                return Format("{0}/{1}/{2}/{3}", folders.StreamingAssetsPath, folder, version, platform);
            case LoadType.Network:
                // The address ends with its own separator; the folder follows without one.
                resourceServerAddress ??= AssetBundleConfig.DefaultServerAddress;
                return Format("{0}{1}/{2}/{3}", resourceServerAddress, folder, version, platform);
            default:
                return null;
        }
    }

    /// <summary>Forgets the cached base URL, so the next one is built from the back-end, server and version set now.</summary>
    internal static void ForgetBaseUrl() => platformBaseUrl = null;

    /// <summary>Forgets the cached base URL and platform folder and the run-time server address; <paramref name="platform"/> stands in for the running one.</summary>
    /// <remarks>For test fixtures: a real run fixes these once at start-up.</remarks>
    internal static void ResetState(RuntimePlatform? platform = null)
    {
        platformBaseUrl = null;
        resourceServerAddress = null;
        platformFolderKnown = platform != null;
        platformFolder = platform is { } p ? GetPlatformFolderForAssetBundles(p) : null;
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
