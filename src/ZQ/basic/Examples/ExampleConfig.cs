using Engine;

namespace ZQ.Example;

/// <summary>The configuration asset "ZQ.Example.Config": the example screens' shared key and salt.</summary>
/// <remarks>Kept out of the code so that each build sets its own; 32 printable ASCII characters make a 256-bit key.</remarks>
public sealed class ExampleConfig
{
    /// <summary>The asset's name in the built-in resource store.</summary>
    public const string ConfigName = "ZQ.Example.Config";

    private static readonly ConfigAsset<ExampleConfig> Asset = new(ConfigName);

    // The cipher of the Demo screen takes exactly 32 bytes.
    [Stored]
    [TextLength(32, 32)]
    private string key = "";

    /// <summary>The loaded asset.</summary>
    /// <exception cref="InvalidOperationException">The asset is missing or unreadable.</exception>
    public static ExampleConfig Instance => Asset.Value;

    /// <summary>The key of <see cref="Demo"/> and the salt of <see cref="DemoPassword"/>.</summary>
    public string Key => key;
}
