using Engine;
using Engine.Core;

namespace ZQ.AssetBundle;

/// <summary>The asset layer's configuration asset "ZQ.AssetBundle.Config": back-end, package folder, content server, time-out and version.</summary>
/// <remarks>
/// Loaded from the built-in resources on first use. The field accessors need the asset and fail with a clear message
/// while it is missing; <see cref="Instance"/> itself gives none then, and the URL rules treat that as "no URL".
/// Main thread only.
/// </remarks>
public sealed class AssetBundleConfig
{

    static AssetBundleConfig() => ProcessStatics.Register(ResetState);
    /// <summary>The asset's name in the built-in resource store.</summary>
    public const string ConfigName = "ZQ.AssetBundle.Config";

    /// <summary>The decompressed size a manifest may have when the asset does not say: 64 MiB, far above any real title's.</summary>
    public const long DefaultMaxManifestSize = 64L * 1024 * 1024;

    private static readonly ConfigAsset<AssetBundleConfig> Asset = new(ConfigName);
    private static string? assetVersion;
    private static LoadType? loadTypeOverride;

    [Stored]
    private LoadType loadType = LoadType.Network;

    [Stored]
    [FolderName]
    private string assetBundleFolderName = "";

    [Stored]
    [WebAddress(mayBeEmpty: true)]
    private string defaultServerAddress = "";

    [Stored]
    [InRange(0.1, 3600)]
    private float timeOutSeconds = 20f;

    [Stored]
    [FolderName]
    private string defaultAssetVersion = "";

    [Stored]
    [AnyText]
    private string filenameExtension = "";

    [Stored]
    [AnyText]
    private string customManifestExtension = "";

    // A manifest comes from the network: its decompressed size is capped before it is read.
    [Stored]
    [InRange(1, int.MaxValue)]
    private long maxManifestSize = DefaultMaxManifestSize;

    /// <summary>The loaded configuration, or none while the asset is missing (each access while missing tries again).</summary>
    public static AssetBundleConfig? Instance => Asset.Find();

    /// <summary>The back-end choice: the one <see cref="AssetLoader.SwitchLoadType"/> made, else the asset's.</summary>
    public static LoadType LoadType => loadTypeOverride ?? Required.loadType;

    /// <summary>The back-end chosen at run time over the asset's; none to use the asset's.</summary>
    internal static LoadType? LoadTypeOverride
    {
        get => loadTypeOverride;
        set => loadTypeOverride = value;
    }

    /// <summary>The folder segment of every package URL.</summary>
    public static string AssetBundleFolderName => Required.assetBundleFolderName;

    /// <summary>The content server's base address; ends with a path separator.</summary>
    public static string DefaultServerAddress => Required.defaultServerAddress;

    /// <summary>Seconds of frame time a package download may stand still before it fails.</summary>
    public static float TimeOutSeconds => Required.timeOutSeconds;

    /// <summary>Appended to the lower-cased package name to form its file name.</summary>
    public static string FilenameExtension => Required.filenameExtension;

    /// <summary>Appended to the custom manifest's file name.</summary>
    public static string CustomManifestExtension => Required.customManifestExtension;

    /// <summary>The largest decompressed manifest, in bytes, that the loader accepts.</summary>
    public static long MaxManifestSize => Instance is { maxManifestSize: > 0 } c ? c.maxManifestSize : DefaultMaxManifestSize;

    /// <summary>The version folder: the one set at run time if it is neither null nor empty, else the asset's default.</summary>
    public static string AssetVersion
    {
        get => string.IsNullOrEmpty(assetVersion) ? Required.defaultAssetVersion : assetVersion;
        set => assetVersion = value;
    }

    private static AssetBundleConfig Required => Instance
        ?? throw new InvalidOperationException($"The configuration asset \"{ConfigName}\" is missing from the built-in resources.");

    /// <summary>Forgets the version and the back-end set at run time.</summary>
    /// <remarks>For test fixtures; the process-wide state of a real run is set once at start-up.</remarks>
    internal static void ResetState()
    {
        assetVersion = null;
        loadTypeOverride = null;
    }
}
