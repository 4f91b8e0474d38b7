using System.Text.RegularExpressions;
using Engine;
using Engine.Core;
using ZQ;

namespace Kesto;

/// <summary>The advert SDK's application keys: a deployment setting kept in the built-in resource "AdConfig".</summary>
public sealed partial class AdConfig
{
    /// <summary>The asset's name in the built-in resource store.</summary>
    public const string ConfigName = "AdConfig";

    private static readonly ConfigAsset<AdConfig> Asset = new(ConfigName, config => config.Validate());

    [Stored]
    [CheckedByRecord]
    private string testAppKey = "";

    [Stored]
    [CheckedByRecord]
    private string appKey = "";

    /// <summary>The loaded and checked asset, kept (<see cref="ConfigAsset{T}"/>).</summary>
    /// <exception cref="InvalidOperationException">The asset is missing or a key is not of its form.</exception>
    public static AdConfig Instance => Asset.Value;

    /// <summary>The key used in debug builds: 8 lowercase hexadecimal characters.</summary>
    public string TestAppKey => testAppKey;

    /// <summary>The key used otherwise: 9 lowercase hexadecimal characters.</summary>
    public string AppKey => appKey;

    /// <summary>Forgets the loaded asset, so the next read of <see cref="Instance"/> loads it again; for tests.</summary>
    public static void ResetInstance() => Asset.Reset();

    /// <summary>Fails unless both keys have their form, so a bad deployment setting stops at start-up instead of silently serving no adverts.</summary>
    internal AdConfig Validate()
    {
        if (!TestKeyForm().IsMatch(testAppKey))
            throw new InvalidOperationException($"\"{ConfigName}\": testAppKey must be 8 lowercase hexadecimal characters, not \"{testAppKey}\".");
        if (!AppKeyForm().IsMatch(appKey))
            throw new InvalidOperationException($"\"{ConfigName}\": appKey must be 9 lowercase hexadecimal characters, not \"{appKey}\".");
        return this;
    }

    [GeneratedRegex("^[0-9a-f]{8}$")]
    private static partial Regex TestKeyForm();

    [GeneratedRegex("^[0-9a-f]{9}$")]
    private static partial Regex AppKeyForm();
}
