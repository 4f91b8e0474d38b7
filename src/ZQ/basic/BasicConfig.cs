using Engine;
using Engine.Core;

namespace ZQ;

/// <summary>The framework's basic configuration asset: the debug switch, the save-record key material, the build number and the GPU tables.</summary>
/// <remarks>
/// Loaded from the built-in resource "ZQ.Basic.Config" on first use and kept (<see cref="ConfigAsset{T}"/>).
/// <see cref="EncryptHashKey"/> is secret key material: never log it.
/// </remarks>
public sealed class BasicConfig
{
    /// <summary>The asset's name in the built-in resource store.</summary>
    public const string ConfigName = "ZQ.Basic.Config";

    private static readonly ConfigAsset<BasicConfig> Asset = new(ConfigName);

    private const int SaveKeyLength = 16;

    static BasicConfig() => ProcessStatics.Register(() => DebugModeOverride = null);

    // Values come from the asset file; the initializers are what an absent key leaves.
    [Stored]
    private GpuData[] iOSGpuList = [];

    [Stored]
    private GpuData[] androidGpuList = [];

    [Stored]
    private bool isProduction = false;

    [Stored]
    private bool isSandBox = false;

    [Stored]
    private bool isDebugMode = false;

    [Stored]
    [AnyText]
    private string buildVersion = "";

    [Stored]
    [CheckedByRecord]
    private string encryptHashKey = "";

    [Stored]
    [AnyText]
    private string buildNumber = "";

    /// <summary>The loaded asset.</summary>
    /// <exception cref="InvalidOperationException">The asset is not among the built-in resources.</exception>
    public static BasicConfig Instance => Asset.Value;

    /// <summary>The configuration, or none while it is missing.</summary>
    public static BasicConfig? Find() => Asset.Find();

    /// <summary>Overrides the asset's debug switch for this run when set (the program's <c>--debug</c> switches it on).</summary>
    public static bool? DebugModeOverride { get; set; }

    /// <summary>The GPU table of the other mobile platform.</summary>
    public GpuData[] IOSGpuList => iOSGpuList;

    /// <summary>The GPU table the performance check matches the graphics device against.</summary>
    public GpuData[] AndroidGpuList => androidGpuList;

    public bool IsProduction => isProduction;

    public bool IsSandBox => isSandBox;

    /// <summary>The framework's debug switch: the asset's value unless <see cref="DebugModeOverride"/> is set.</summary>
    public bool IsDebugMode => DebugModeOverride ?? isDebugMode;

    public string BuildVersion => buildVersion;

    /// <summary>Key material of the save records: the first 16 characters are the cipher key. Secret; never log it.</summary>
    public string EncryptHashKey => encryptHashKey;

    /// <summary>The build number the build-number label shows.</summary>
    public string BuildNumber => buildNumber;

    /// <summary>The save records' cipher key: the first 16 characters of <see cref="EncryptHashKey"/>. Secret; never log it.</summary>
    /// <exception cref="InvalidOperationException">The key material is too short, or its key does not encode to 16, 24 or 32 bytes.</exception>
    internal string SaveCipherKey()
    {
        var key = encryptHashKey ?? "";
        if (key.Length < SaveKeyLength)
            throw new InvalidOperationException($"encryptHashKey: the save key material of {ConfigName} has fewer than {SaveKeyLength} characters.");
        key = key[..SaveKeyLength];
        var bytes = System.Text.Encoding.UTF8.GetByteCount(key);
        // Checked here, not by the cipher, so a key that cannot work is never mistaken for a value that cannot be read.
        if (bytes is not (16 or 24 or 32))
            throw new InvalidOperationException($"encryptHashKey: the save key of {ConfigName} (its first {SaveKeyLength} characters) encodes to {bytes} bytes; a cipher key is 16, 24 or 32.");
        return key;
    }

    /// <summary>Fails unless the save key material makes a cipher key, so the start check stops a build that could save nothing.</summary>
    /// <exception cref="InvalidOperationException">The key material cannot make a key.</exception>
    internal void Validate() => SaveCipherKey();

    /// <summary>Forgets the loaded asset, so the next read of <see cref="Instance"/> loads it again.</summary>
    /// <remarks>For test fixtures; <see cref="DebugModeOverride"/> is left as it is.</remarks>
    public static void ResetInstance() => Asset.Reset();
}
