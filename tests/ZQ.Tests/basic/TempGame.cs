using Engine.Core;
using Engine.Hosting;
using ZQ;

namespace ZQ.Tests.basic;

/// <summary>A headless engine over a temporary data folder and content root holding a "ZQ.Basic.Config" asset.</summary>
/// <remarks>Resets the process-wide state (the framework's configuration among it) on the way in, on restarts and on the way out.</remarks>
internal sealed class TempGame : IDisposable
{
    public const string Key = "kesto-save-key-0-rest-unused";

    /// <param name="key">The save key material of the configuration asset.</param>
    /// <param name="debug">The asset's debug switch.</param>
    /// <param name="dataDir">A data folder to share with another game, or none for a fresh one.</param>
    /// <param name="resources">More configuration assets, by name, as JSON texts.</param>
    public TempGame(string key = Key, bool debug = false, string? dataDir = null, IReadOnlyDictionary<string, string>? resources = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "zq-tests-" + Guid.NewGuid().ToString("N"));
        DataDir = dataDir ?? Path.Combine(Root, "data");
        ContentRoot = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(ContentRoot, "Resources"));
        File.WriteAllText(Path.Combine(ContentRoot, "Resources", BasicConfig.ConfigName + ".json"),
            $$"""{"isDebugMode":{{(debug ? "true" : "false")}},"encryptHashKey":"{{key}}","buildNumber":"42"}""");
        foreach (var (name, json) in resources ?? new Dictionary<string, string>())
            File.WriteAllText(Path.Combine(ContentRoot, "Resources", name + ".json"), json);
        ProcessStatics.ResetAll();
        Host = NewHost();
    }

    public string Root { get; }

    public string DataDir { get; }

    public string ContentRoot { get; }

    public HeadlessHost Host { get; private set; }

    /// <summary>Shuts the engine down and starts a fresh one on the same folders, as a restart of the app would.</summary>
    public void Restart()
    {
        Host.Dispose();
        ProcessStatics.ResetAll();
        Host = NewHost();
    }

    public void Dispose()
    {
        Host.Dispose();
        ProcessStatics.ResetAll();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private HeadlessHost NewHost() => new(new EngineOptions { DataDir = DataDir, ContentRoot = ContentRoot, Seed = 1 });
}
