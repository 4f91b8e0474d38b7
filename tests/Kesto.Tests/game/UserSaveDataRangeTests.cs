using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using ZQ;

namespace Kesto.Tests.shell;

public sealed class UserSaveDataRangeTests
{
    private static void StoreJson(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var padded = new byte[(bytes.Length + 15) / 16 * 16];
        bytes.CopyTo(padded, 0);
        var iv = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(BasicConfig.Instance.EncryptHashKey[..16]);
        GameEngine.Current.Store.SetString(UserSaveData.SaveDataKey, Convert.ToBase64String([.. iv, .. aes.EncryptCbc(padded, iv, PaddingMode.None)]));
        GameEngine.Current.Store.Flush();
    }

    [Theory]
    [InlineData("{}", 1, 0)] // an empty object read as level 0
    [InlineData("""{"level":0,"bestScore":7}""", 1, 7)]
    [InlineData("""{"level":-40,"bestScore":-3}""", 1, 0)]
    [InlineData("""{"level":2147483647,"bestScore":2147483647}""", int.MaxValue, int.MaxValue)]
    public void A_stored_value_out_of_range_is_clamped_at_start(string json, int level, int bestScore)
    {
        using var game = new HeadlessGame(start: false, options: new LaunchOptions { Headless = true });
        StoreJson(json);
        game.Restart();

        GameManager.Instance.Initialize();
        var save = GameManager.Instance.UserSaveData;

        Assert.Equal((level, bestScore), (save.Level, save.BestScore));
    }

    [Fact]
    public void A_level_up_at_the_top_level_stays_there()
    {
        using var game = new HeadlessGame(start: false, options: new LaunchOptions { Headless = true });
        StoreJson("""{"level":2147483647}""");
        game.Restart();
        var model = MainGameModel.Instance;
        model.Initialize();
        model.StartGame();

        for (var i = 0; i < 10; i++)
            model.AddCount();

        Assert.Equal(UserSaveData.MaxLevel, model.Level);
        Assert.Equal(UserSaveData.MaxLevel, GameManager.Instance.UserSaveData.Level);
    }
}
