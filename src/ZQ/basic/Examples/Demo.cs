using System.Reactive.Linq;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Streams;
using Engine.UI.Typography;

namespace ZQ.Example;

/// <summary>The packed-record example: two seconds after it starts it packs, enciphers, deciphers and unpacks a record and logs what came back.</summary>
public sealed class Demo : Behaviour
{
    /// <summary>Where the screen shows what was logged; none logs only.</summary>
    public Text? resultText;

    protected override void Start()
    {
        Show("2秒後に AssetCacheData をパック → 暗号化 → 復号化 → アンパックします…");
        this.DelayTime(2f).Subscribe(_ => Run()).AddTo(this);
    }

    /// <summary>The example's work: the hash of "testA" after the round trip, then the device's performance class.</summary>
    public void Run()
    {
        var data = new AssetCacheData
        {
            assetDatas =
            [
                new AssetCacheData.CacheData("testA", "asdfasdf"),
                new AssetCacheData.CacheData("testB", "lkjhfdsa"),
                new AssetCacheData.CacheData("testC", "12345769"),
            ],
        };
        var key = ExampleConfig.Instance.Key;
        var packed = data.Data;
        var iv = Encrypter.GetIV(256);
        var encrypted = Encrypter.Encrypt(packed, key, iv, 256);
        var decrypted = Encrypter.Decrypt(encrypted, key, iv, 256);
        var unpacked = new AssetCacheData { Data = decrypted };
        var hash = unpacked.assetDatas.FirstOrDefault(d => d.AssetName == "testA")?.Hash ?? "";
        Log.Info(hash);
        var spec = PerformanceChecker.GetSpec();
        Log.Info(spec.ToString());
        Show($"パック: {packed.Length} バイト → 暗号: {encrypted.Length} バイト\ntestA の hash: {hash}\n性能: {spec} (GPU: {SceneObject.Engine.GraphicsDeviceName})");
    }

    private void Show(string text)
    {
        if (resultText != null)
            resultText.Content = text;
    }
}
