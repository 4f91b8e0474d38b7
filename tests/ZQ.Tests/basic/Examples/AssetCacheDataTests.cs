using System.Text;
using MessagePack;
using ZQ.Example;

namespace ZQ.Tests.basic.Examples;

public sealed class AssetCacheDataTests
{
    /// <summary>{"assetDatas": [{"assetName": "testA", "hash": "x1"}]} as MessagePack, written byte by byte.</summary>
    private static readonly byte[] OneEntry =
    [
        0x81, // map of one entry
        0xAA, .. "assetDatas"u8, // fixstr of 10
        0x91, // array of one
        0x82, // map of two entries
        0xA9, .. "assetName"u8,
        0xA5, .. "testA"u8,
        0xA4, .. "hash"u8,
        0xA2, .. "x1"u8,
    ];

    [Fact]
    public void A_record_packs_as_a_map_of_field_names_with_nothing_packed_twice()
    {
        var data = new AssetCacheData { assetDatas = [new AssetCacheData.CacheData("testA", "x1")] };
        Assert.Equal(OneEntry, data.Data);
    }

    [Fact]
    public void Writing_Data_unpacks_the_bytes_into_the_record_zero_padding_included()
    {
        var data = new AssetCacheData();
        data.Data = [.. OneEntry, 0, 0, 0];
        var entry = Assert.Single(data.assetDatas);
        Assert.Equal(("testA", "x1"), (entry.AssetName, entry.Hash));
    }

    [Theory]
    [InlineData(new byte[] { 0x81, 0xA1, (byte)'a' })] // cut short
    [InlineData(new byte[] { 0xC0 })] // nil
    [InlineData(new byte[] { 0x91, 0x01 })] // an array, not a map
    [InlineData(new byte[] { 0x80, 0x01 })] // a whole empty map followed by more than padding
    public void Bytes_that_are_not_a_packed_record_are_refused(byte[] bytes)
    {
        var data = new AssetCacheData();
        Assert.Throws<MessagePackSerializationException>(() => data.Data = bytes);
    }

    [Fact]
    public void Untrusted_data_is_read_with_a_depth_bound()
    {
        // 600 nested arrays where a record's array of entries is expected: MessagePack's untrusted-data limit stops it.
        var deep = Enumerable.Repeat((byte)0x91, 600).Append((byte)0x80).ToArray();
        byte[] bytes = [0x81, 0xAA, .. Encoding.ASCII.GetBytes("assetDatas"), .. deep];
        Assert.Throws<MessagePackSerializationException>(() => new AssetCacheData().Data = bytes);
    }

    [Fact]
    public void Demo_round_trip_through_the_256_bit_cipher_gives_back_the_hash_of_testA()
    {
        using var game = new TempGame();
        File.WriteAllText(Path.Combine(game.ContentRoot, "Resources", ExampleConfig.ConfigName + ".json"),
            """{"key":"0123456789abcdef0123456789abcdef"}""");
        var logged = new List<string>();
        void Capture(Engine.Diagnostics.LogEntry entry) => logged.Add(entry.Message);
        Engine.Diagnostics.Log.MessageLogged += Capture;
        try
        {
            var demo = ExampleScreens.ShowDemo();
            game.Host.Step(60);
            Assert.DoesNotContain("asdfasdf", logged);
            game.Host.Step(80);
            Assert.Contains("asdfasdf", logged);
            // The headless engine's graphics device matches no GPU table row.
            Assert.Contains("Low", logged);
            Assert.Contains("testA の hash: asdfasdf", demo.resultText!.Content);
        }
        finally
        {
            Engine.Diagnostics.Log.MessageLogged -= Capture;
        }
    }
}
