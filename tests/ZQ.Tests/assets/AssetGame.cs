using Engine.Core;
using ZQ.AssetBundle;
using ZQ.Tests.basic;

namespace ZQ.Tests.assets;

/// <summary>A headless game with a "ZQ.AssetBundle.Config" asset, and the asset layer's process-wide state reset on the way in and out.</summary>
internal sealed class AssetGame : IDisposable
{
    public AssetGame(string config = DefaultConfig, RuntimePlatform platform = RuntimePlatform.Android, bool debug = true)
    {
        Reset(platform);
        Game = new TempGame(debug: debug);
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
        Reset(null);
        Game.Dispose();
    }

    private static void Reset(RuntimePlatform? platform)
    {
        AssetLoader.ResetState();
        AssetBundleUtil.ResetState(platform);
        AssetBundleConfig.ResetState();
        AssetBundleLog.Clear();
        ZQDebug.ResetBasicLogObject();
    }
}
