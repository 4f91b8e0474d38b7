using Engine.Core;
using Engine.Hosting;
using ZQ;

namespace Fuzz;

/// <summary>One headless engine per fuzz process, over temporary folders whose framework configuration has a known key.</summary>
/// <remarks>For targets whose decoder reads the running engine (the store, the framework's configuration, its debug log).</remarks>
public static class FuzzEngine
{
    /// <summary>The save key material in the engine's "ZQ.Basic.Config".</summary>
    public const string Key = "fuzz-save-key-16-rest";

    private static readonly Lazy<HeadlessHost> Host = new(Open);

    /// <summary>The engine, made current on the calling thread.</summary>
    public static GameEngine Current
    {
        get
        {
            var engine = Host.Value.Engine;
            engine.MakeCurrent();
            return engine;
        }
    }

    private static HeadlessHost Open()
    {
        var root = Directory.CreateTempSubdirectory("kesto-fuzz-").FullName;
        var resources = Path.Combine(root, "content", "Resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, BasicConfig.ConfigName + ".json"), $$"""{"encryptHashKey":"{{Key}}"}""");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, true);
        return new HeadlessHost(new EngineOptions { Seed = 1, DataDir = Path.Combine(root, "data"), ContentRoot = Path.Combine(root, "content") });
    }
}
