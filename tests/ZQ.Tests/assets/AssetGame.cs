using Engine.Core;
using ZQ.AssetBundle;
using ZQ.Tests.basic;

namespace ZQ.Tests.assets;

/// <summary>A headless game with a "ZQ.AssetBundle.Config" asset, and the asset layer's process-wide state reset on the way in and out.</summary>
internal sealed class AssetGame : IDisposable
{
    public AssetGame(string config = DefaultConfig, RuntimePlatform platform = RuntimePlatform.Android, bool debug = true)
    {
        // The game resets every process-wide state on the way in, the asset layer's among it.
        Game = new TempGame(debug: debug);
        // The platform the test stands in for, which a real run fixes at start-up.
        AssetBundleUtil.ResetState(platform);
        if (config.Length > 0)
            File.WriteAllText(Path.Combine(Game.ContentRoot, "Resources", AssetBundleConfig.ConfigName + ".json"), config);
    }

    public const string DefaultConfig =
        """{"loadType":0,"assetBundleFolderName":"F","defaultServerAddress":"http://127.0.0.1:8080/","timeOutSeconds":5,"defaultAssetVersion":"V"}""";

    public TempGame Game { get; }

    public GameEngine Engine => Game.Host.Engine;

    public void Step(int frames = 1) => Game.Host.Step(frames);

    public void Dispose()
    {
        ProcessStatics.ResetAll();
        Game.Dispose();
    }
}
