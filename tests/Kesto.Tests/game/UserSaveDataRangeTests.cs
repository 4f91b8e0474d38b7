
/*
 * Checks that a level or best score stored out of range is brought into range when the game reads
 * it, and that a level at its upper limit stays there. Both tests create the host without starting
 * it, store a raw JSON record, and restart so that the start reads that record. The results are
 * then read through the process-wide managers.
 */
namespace Kesto.Tests;

public sealed class UserSaveDataRangeTests
{
    /// <summary>
    /// The level's floor is 1 and the best score's is 0, so -40 becomes 1 and -3 becomes 0, while
    /// int.MaxValue passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("{}", 1, 0)] // an empty object read as level 0
    [InlineData("""{"level":0,"bestScore":7}""", 1, 7)]
    [InlineData("""{"level":-40,"bestScore":-3}""", 1, 0)]
    [InlineData("""{"level":2147483647,"bestScore":2147483647}""", int.MaxValue, int.MaxValue)]
    public void A_stored_value_out_of_range_is_clamped_at_start(string json, int level, int bestScore)
    {
        using var game = new HeadlessGame(start: false, options: new LaunchOptions { Headless = true });
        HeadlessGame.StoreUserRecord(json);
        game.Restart();

        GameManager.Instance.Initialize();
        var save = GameManager.Instance.UserSaveData;

        Assert.Equal((level, bestScore), (save.Level, save.BestScore));
    }

    [Fact]
    public void A_level_up_at_the_top_level_stays_there()
    {
        using var game = new HeadlessGame(start: false, options: new LaunchOptions { Headless = true });
        HeadlessGame.StoreUserRecord("""{"level":2147483647}""");
        game.Restart();
        var model = MainGameModel.Instance;
        model.Initialize();
        model.StartGame();

        for (var i = 0; i < 10; i++)
            model.AddCount();

        // The level began at 2147483647, where an unchecked increment would wrap to a negative
        // number.
        Assert.Equal(UserSaveData.MaxLevel, model.Level);
        Assert.Equal(UserSaveData.MaxLevel, GameManager.Instance.UserSaveData.Level);
    }
}
